using System.Numerics;
using Tilebrawl.Platform.Engine;

namespace Tilebrawl.Game.Rewards.Ads;

/// <summary>Deactivates its object 2 s after the object becomes active (a toast, a short notice).</summary>
public sealed class AutoHidePanel : MonoBehaviour
{
    public const float Seconds = 2f;

    protected override void OnEnable() => Invoke(nameof(Objectoff), Seconds);

    protected override void OnDisable() => CancelInvoke(nameof(Objectoff));

    private void Objectoff() => gameObject.SetActive(false);
}

/// <summary>Turns its object about the vertical axis at 100° per second, from the angles it starts with.</summary>
public sealed class Rotate : MonoBehaviour
{
    public float degreesPerSecond = 100f;

    protected override void Update() => transform.Rotate(new Vector3(0, degreesPerSecond * engine.Time.deltaTime, 0));
}

#pragma warning disable CS8981 // the panel helper keeps its lower-case name
/// <summary>A running count of seconds: adds the frame time every frame while running; a value below 0 stops it.</summary>
public sealed class timercontroller : MonoBehaviour
#pragma warning restore CS8981
{
    private static timercontroller? current;

    public static timercontroller? instance => current is { isDestroyed: false } c && Engine.HasCurrent && c.gameObject.engine == Engine.Current ? c : null;

    public float timeRemaining;

    public bool timerIsRunning;

    protected override void Awake() => current = this;

    protected override void Start() => timerIsRunning = true;

    protected override void OnDestroy()
    {
        if (current == this)
        {
            current = null;
        }
    }

    protected override void Update()
    {
        if (!timerIsRunning)
        {
            return;
        }
        if (timeRemaining < 0)
        {
            Debug.Log("Time has run out!");
            timeRemaining = 0;
            timerIsRunning = false;
            return;
        }
        timeRemaining += engine.Time.deltaTime;
    }
}

/// <summary>
/// Draws an image from behind too: a mirrored twin turned half a turn about the vertical axis, so an image that
/// <see cref="Rotate"/> turns stays visible when its front faces away (the renderer culls back faces).
/// </summary>
public sealed class TwoSidedImage : MonoBehaviour
{
    private Image front = null!;
    private Image back = null!;

    protected override void Awake()
    {
        front = GetComponent<Image>()!;
        var go = new GameObject("Back", ui: true, parent: transform);
        go.rectTransform.Stretch();
        go.rectTransform.localEulerAngles = new Vector3(0, 180, 0);
        back = go.AddComponent<Image>();
        back.raycastTarget = false;
        LateUpdate();
    }

    protected override void LateUpdate()
    {
        back.sprite = front.sprite;
        back.color = front.color;
        back.preserveAspect = front.preserveAspect;
    }
}
