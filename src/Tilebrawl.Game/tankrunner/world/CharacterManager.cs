using System.Numerics;
using Tilebrawl.Platform.Engine;

namespace Krellwick;

/// <summary>
/// The character scene's controller: the models of every character on a conveyor strip of the current theme, one
/// shown at a time, and the confetti of a purchase. The screen (<see cref="CharacterViewController"/>) drives it.
/// </summary>
public sealed class CharacterManager : MonoBehaviour
{
    /// <summary>Conveyor speed, units per second towards −z.</summary>
    public const float StripSpeed = 10f;

    /// <summary>A piece whose z has come down to this goes round to the front.</summary>
    public const float StripRecycleZ = -35f;

    /// <summary>Length of one piece; a recycled piece goes this far ahead of the first.</summary>
    public const float PieceLength = 16f;

    internal Transform[] platformsTrans = Array.Empty<Transform>();
    internal ParticleSystem[] confettiEffects = Array.Empty<ParticleSystem>();
    internal Transform modelsParent = null!;
    internal Camera? showcaseCamera;

    public List<CharacterInforController> listCharacterInforController { get; } = new();

    public Transform? selectedPlatform { get; private set; }

    protected override void Start()
    {
        Application.targetFrameRate = 60;
        TankRunnerServices.Views(engine).OnShowView(ViewType.CHARACTER_VIEW);
        var view = engine.FindObjectOfType<CharacterViewController>();
        var container = CharacterContainer.Of(engine);
        var templates = container.characterInforControllers;
        for (var i = 0; i < templates.Count; i++)
        {
            var model = CharacterInforController.Create(modelsParent, templates[i]);
            model.transform.localPosition = Vector3.Zero;
            model.transform.localScale = Vector3.One;
            model.SetSequenceNumber(i);
            listCharacterInforController.Add(model);
            view?.CreateCharacterItem(templates[i].Name);
        }
        var selected = templates[container.SelectedCharacterIndex].Name;
        if (view is not null)
        {
            view.SetCurrentSelectedCharacter(selected);
        }
        else
        {
            SetCurrentSelectedCharacter(selected);
        }
        SelectPlatform(IngameManager.PlatformType);
    }

    /// <summary>Activates only the strip named after <paramref name="theme"/> and colours the sky to match.</summary>
    internal void SelectPlatform(PlatformType theme)
    {
        var themeName = theme.ToString();
        selectedPlatform = null;
        foreach (var strip in platformsTrans)
        {
            var on = strip.name == themeName;
            strip.gameObject.SetActive(on);
            if (on)
            {
                selectedPlatform = strip;
            }
        }
        if (showcaseCamera is not null)
        {
            showcaseCamera.backgroundColor = TrackArt.SkyColor(theme);
        }
    }

    protected override void Update()
    {
        var strip = selectedPlatform;
        if (strip is null || strip.childCount == 0)
        {
            return;
        }
        strip.localPosition -= Vector3.UnitZ * (StripSpeed * Time.deltaTime);
        // The last child is the rearmost piece; once it has passed under the camera it goes round to the front.
        var last = strip.GetChild(strip.childCount - 1);
        if (last.position.Z <= StripRecycleZ)
        {
            last.localPosition = strip.GetChild(0).localPosition + Vector3.UnitZ * PieceLength;
            last.SetAsFirstSibling();
        }
    }

    /// <summary>Shows the model of that name only.</summary>
    public void SetCurrentSelectedCharacter(string charName)
    {
        foreach (var m in listCharacterInforController)
        {
            m.gameObject.SetActive(m.characterName == charName);
        }
    }

    /// <summary>The model of that name, or the first one when none matches (none before the models exist).</summary>
    public CharacterInforController? GetCharacterInforController(string charName)
    {
        foreach (var m in listCharacterInforController)
        {
            if (m.characterName == charName)
            {
                return m;
            }
        }
        return listCharacterInforController.Count > 0 ? listCharacterInforController[0] : null;
    }

    /// <summary>Starts every confetti burst again from the beginning.</summary>
    public void PlayConfettiEffects()
    {
        foreach (var c in confettiEffects)
        {
            c.Stop();
            c.Clear();
            c.Play();
        }
    }
}
