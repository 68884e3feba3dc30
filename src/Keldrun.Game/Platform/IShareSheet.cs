namespace Keldrun.Game.Platform;

/// <summary>
/// The system share sheet as the game reaches it: one operation that opens the sheet with a
/// title, a subject and a text. What the player does in the sheet is never reported back.
/// </summary>
public interface IShareSheet
{
    void Share(string title, string subject, string text);
}
