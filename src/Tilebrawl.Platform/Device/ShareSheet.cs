namespace Tilebrawl.Platform.Device;

/// <param name="Text">What is shared.</param>
/// <param name="Subject">Subject line for targets that have one (mail); may be null.</param>
/// <param name="ChooserTitle">Title of the sheet ("Share via").</param>
public sealed record ShareRequest(string Text, string? Subject, string ChooserTitle);

/// <summary>The system's share sheet: lets the player send a text to another app.</summary>
public interface IShareSheet
{
    void Share(ShareRequest request);
}

/// <summary>Keeps what it was asked to share (headless runs and tests).</summary>
public sealed class RecordingShareSheet : IShareSheet
{
    public List<ShareRequest> Shared { get; } = [];

    public void Share(ShareRequest request) => Shared.Add(request);
}
