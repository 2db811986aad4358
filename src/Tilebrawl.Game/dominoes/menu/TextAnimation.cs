using Tilebrawl.Platform.Engine;

namespace Tilebrawl.Game.Dominoes.Menu;

/// <summary>
/// Typewriter effect for a label: at start the label's text is taken and the label emptied, then one more character
/// appears each time <see cref="delayBetweenCharacters"/> seconds of game time have gone by, until all of it shows.
/// </summary>
public sealed class TextAnimation : MonoBehaviour
{
    public float delayBetweenCharacters = 0.05f;

    private Text? label;
    private string fullText = "";
    private int shown;
    private float timer;

    /// <summary>The whole text the label is being typed towards.</summary>
    public string FullText => fullText;

    public bool Finished => shown >= fullText.Length;

    protected override void Start()
    {
        label = GetComponent<Text>();
        if (label is null)
        {
            enabled = false;
            return;
        }
        fullText = label.text;
        shown = 0;
        timer = 0f;
        label.text = "";
    }

    protected override void Update()
    {
        if (label is null || Finished)
        {
            return;
        }
        timer += Time.deltaTime;
        if (timer > delayBetweenCharacters)
        {
            timer = 0f;
            // Never split a surrogate pair: an accented or emoji character appears whole.
            shown += char.IsHighSurrogate(fullText[shown]) && shown + 1 < fullText.Length ? 2 : 1;
            label.text = fullText[..shown];
        }
    }
}
