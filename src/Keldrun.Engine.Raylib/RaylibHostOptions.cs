namespace Keldrun.Engine.Raylib;

/// <summary>How <see cref="RaylibHost"/> opens its window and paces its frames.</summary>
public sealed class RaylibHostOptions
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public string Title { get; init; } = "Keldrun";
    public bool Resizable { get; init; } = true;
    /// <summary>
    /// 4x multisampling. Off by default: under Xvfb with Mesa's llvmpipe it costs about 6 ms a
    /// frame at 1280x720 (5 ms without, 11 ms with, for the render benchmark's small yard).
    /// </summary>
    public bool Msaa { get; init; }
    public bool VSync { get; init; } = true;
    /// <summary>Frame cap (0 = none). Xvfb has no vertical blank, so this is what paces a scripted run.</summary>
    public int TargetFps { get; init; } = 60;
    /// <summary>When set, every frame advances the world by this many seconds instead of the measured frame time.</summary>
    public float? FixedStep { get; init; }

    /// <summary>Uncapped frames with a fixed 1/60 s step: what the render benchmark times.</summary>
    public static RaylibHostOptions Benchmark => new() { VSync = false, TargetFps = 0, FixedStep = 1f / 60f };
}
