using GeoDrops.Desktop;

return await DesktopProgram.RunAsync(args, DesktopHooks.None).ConfigureAwait(false);
