namespace Keldrun.Game.Platform;

/// <summary>Keeps what it was asked to share, for tests and runs without a share sheet.</summary>
public sealed class RecordingShareSheet : IShareSheet
{
    public readonly record struct Shared(string Title, string Subject, string Text);

    public List<Shared> Requests { get; } = new();

    public void Share(string title, string subject, string text) => Requests.Add(new Shared(title, subject, text));
}
