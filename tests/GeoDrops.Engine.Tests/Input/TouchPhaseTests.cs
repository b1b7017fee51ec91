/*
 * Drives a started game runtime through a scripted run of pointer samples and checks which touches
 * a component sees in each frame. The reader component is created while scene 0 is built, so it
 * records one array per RunFrame call, and the arrays line up with the samples by index.
 */
using System.Numerics;
using GeoDrops.Engine.Hosting;
using GeoDrops.Engine.Input;
using GeoDrops.Engine.Preferences;
using GeoDrops.Engine.Scenes;

namespace GeoDrops.Engine.Tests.Input;

public class TouchPhaseTests
{
    /// <summary>Copies the touches as a component sees them during its frame.</summary>
    private sealed class TouchReader : Component
    {
        public List<Touch[]> Frames { get; } = [];

        protected internal override void OnFrame() => Frames.Add([.. Runtime.Input.Touches]);
    }

    [Fact]
    public void A_single_pointer_begins_moves_stays_and_ends_with_movement_since_last_frame()
    {
        var clock = new VirtualClock();
        var runtime = new GameRuntime(clock, new MemoryPreferences());
        TouchReader? reader = null;
        runtime.Scenes.Register(0, "Touches", ctx => reader = ctx.CreateObject("Reader").AddComponent<TouchReader>());
        runtime.Start(0);
        var samples = new (float X, float Y, bool Down)[]
        {
            (10, 10, false),
            (12, 14, true),
            (12, 14, true),
            (20, 9, true),
            (25, 9, false),
            (25, 9, false),
        };

        foreach (var (x, y, down) in samples)
        {
            clock.Advance(1.0 / 60);
            runtime.RunFrame(new PointerSample(new Vector2(x, y), down));
        }

        // A touch's delta is its position minus that of the sample before: (20, 9) - (12, 14) =
        // (8, -5). The press itself reports zero, although the pointer came from (10, 10) while
        // up. The release still yields one Ended touch, and the next frame is empty.
        Touch[][] expected =
        [
            [],
            [new Touch(0, TouchPhase.Began, new(12, 14), Vector2.Zero)],
            [new Touch(0, TouchPhase.Stationary, new(12, 14), Vector2.Zero)],
            [new Touch(0, TouchPhase.Moved, new(20, 9), new(8, -5))],
            [new Touch(0, TouchPhase.Ended, new(25, 9), new(5, 0))],
            [],
        ];
        Assert.Equal(expected, reader!.Frames);
        Assert.Equal(0, runtime.Input.TouchCount);
    }
}
