using Tilebrawl.Platform.Device;
using Tilebrawl.Platform.Engine;

namespace Tilebrawl.Game.Rewards;

/// <summary>
/// The share sheet of the desktop: a panel over the game that shows the text to share with a button that copies it to
/// the clipboard, from where the player pastes it wherever they like.
/// </summary>
public sealed class SharePanel : MonoBehaviour, IShareSheet
{
    public GameObject panel { get; set; } = null!;

    public Text titleText { get; set; } = null!;

    public Text bodyText { get; set; } = null!;

    public Text copiedText { get; set; } = null!;

    /// <summary>What the panel is sharing now.</summary>
    public ShareRequest? current { get; private set; }

    public void Share(ShareRequest request)
    {
        current = request;
        titleText.text = request.ChooserTitle;
        bodyText.text = Breakable(request.Subject is { Length: > 0 } s && s != request.Text ? s + "\n\n" + request.Text : request.Text);
        copiedText.gameObject.SetActive(false);
        panel.SetActive(true);
    }

    /// <summary>
    /// The text as shown: words longer than a line (store addresses) are cut into line-sized pieces, since the label
    /// wraps only between words. The copied text is the original.
    /// </summary>
    public static string Breakable(string text, int longest = 34)
    {
        var lines = text.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var words = lines[i].Split(' ');
            for (var w = 0; w < words.Length; w++)
            {
                var word = words[w];
                if (word.Length <= longest)
                {
                    continue;
                }
                var pieces = new List<string>();
                for (var at = 0; at < word.Length; at += longest)
                {
                    pieces.Add(word.Substring(at, Math.Min(longest, word.Length - at)));
                }
                words[w] = string.Join("\n", pieces);
            }
            lines[i] = string.Join(' ', words);
        }
        return string.Join('\n', lines);
    }

    public void CopyShareText()
    {
        if (current is null)
        {
            return;
        }
        engine.Clipboard.SetText(current.Text);
        copiedText.gameObject.SetActive(true);
        Debug.Log("Share text copied to the clipboard");
    }

    public void CloseSharePanel() => panel.SetActive(false);

    /// <summary>The share sheet of this game: one set on the engine, else this panel.</summary>
    internal static IShareSheet? Of(Engine engine) => engine.GetService<IShareSheet>() ?? GameController.Instance?.sharePanel;
}
