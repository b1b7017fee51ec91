namespace GeoDrops.Engine.Platform;

/// <summary>
/// Reaches objects of the host platform by class name, the way a phone app reaches its Java side.
/// Creating an object whose class the host does not provide throws <see cref="NativeBridgeException"/>.
/// </summary>
public interface INativeBridge
{
    INativeObject Create(string className, params object?[] constructorArguments);
}

public interface INativeObject
{
    string ClassName { get; }

    void Call(string methodName, params object?[] arguments);
}

public sealed class NativeBridgeException(string message) : Exception(message);
