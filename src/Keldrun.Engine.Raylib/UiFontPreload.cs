using Keldrun.Engine.Logging;

namespace Keldrun.Engine.Raylib;

/// <summary>
/// The UI font's glyphs rasterised on a worker thread, started before the window opens so the
/// work runs beside it; the window's host only uploads the finished atlas
/// (<see cref="RaylibHostOptions.Font"/>). Pixels and metrics are the same as a load on the spot.
/// </summary>
public sealed class UiFontPreload : IDisposable
{
    private readonly Task<FontAtlas.Raster?> _raster;
    private bool _taken;

    private UiFontPreload(Task<FontAtlas.Raster?> raster) => _raster = raster;

    public static UiFontPreload Start(Logger log)
    {
        // raylib's warnings from the worker go to the log, not to stdout
        RaylibLog.Attach(log);
        return new UiFontPreload(Task.Run(() => FontAtlas.Rasterise(log)));
    }

    /// <summary>Waits for the raster and uploads it; on the window's thread, once.</summary>
    internal FontAtlas Finish(Logger log)
    {
        if (_taken) throw new InvalidOperationException("The preloaded font was taken already");
        _taken = true;
        using var raster = _raster.GetAwaiter().GetResult();
        return FontAtlas.Upload(raster, log);
    }

    /// <summary>Frees a raster no host took (the window did not open).</summary>
    public void Dispose()
    {
        if (_taken) return;
        _taken = true;
        try
        {
            _raster.GetAwaiter().GetResult()?.Dispose();
        }
        catch (Exception)
        {
            // a raster that failed holds nothing to free
        }
    }
}
