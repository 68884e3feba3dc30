namespace Keldrun.Engine.Prefs;

internal enum PrefsKind : byte { Int, Float, String }

/// <summary>One stored value; exactly one of the payload fields is meaningful, chosen by <see cref="Kind"/>.</summary>
internal readonly record struct PrefsValue(PrefsKind Kind, int Int, float Float, string? String)
{
    public static PrefsValue Of(int v) => new(PrefsKind.Int, v, 0f, null);
    public static PrefsValue Of(float v) => new(PrefsKind.Float, 0, v, null);
    public static PrefsValue Of(string v) => new(PrefsKind.String, 0, 0f, v);

    /// <summary>The name written in the kind column, readable by any SQLite client.</summary>
    public string KindName => Kind switch
    {
        PrefsKind.Int => "int",
        PrefsKind.Float => "float",
        _ => "string",
    };

    /// <summary>Same kind and same stored bits (so 0 and -0, or two NaNs, compare as the file would).</summary>
    public bool SameAs(in PrefsValue o) => Kind == o.Kind && Kind switch
    {
        PrefsKind.Int => Int == o.Int,
        PrefsKind.Float => BitConverter.SingleToInt32Bits(Float) == BitConverter.SingleToInt32Bits(o.Float),
        _ => string.Equals(String, o.String, StringComparison.Ordinal),
    };
}
