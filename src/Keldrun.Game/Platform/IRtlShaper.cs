namespace Keldrun.Game.Platform;

/// <summary>
/// Turns right-to-left text (Arabic) from the order it is stored in into the order it is
/// drawn in: letters replaced by their joined presentation forms, the line reordered so a
/// renderer that only knows left to right shows it correctly (numbers and Latin words keep
/// their own direction inside it). Each line of a multi-line text is reordered on its own.
/// </summary>
public interface IRtlShaper
{
    string Shape(string logical);
}
