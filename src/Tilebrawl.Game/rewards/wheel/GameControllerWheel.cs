using System.Collections;
using System.Globalization;
using System.Numerics;
using Tilebrawl.Game.Rewards.Ads;
using Tilebrawl.Game.Shell;
using Tilebrawl.Platform.Ads;
using Tilebrawl.Platform.Engine;

namespace Tilebrawl.Game.Rewards.Wheel;

/// <summary>
/// The fortune wheel: eight pieces under a rotating parent, a spin eased onto a chosen sector, the prize pop-up and
/// the payment of sats prizes into the back-end balance. The angle where a spin ends is where the next one starts.
/// </summary>
public sealed class GameControllerWheel : MonoBehaviour
{
    private static GameControllerWheel? current;

    public static GameControllerWheel? instance => current is { isDestroyed: false } && Engine.HasCurrent && current.gameObject.engine == Engine.Current ? current : null;

    public static GameControllerWheel? ins => instance;

    public PieceFeatures[] PiecesOfWheel = Array.Empty<PieceFeatures>();
    public RectTransform wheelParent = null!;

    /// <summary>Makes one piece view under the given parent.</summary>
    public Func<Transform, PieceObject> pieceTemplate = null!;

    public Sprite?[] CustomBackgrounds = Array.Empty<Sprite?>();
    public CategoryIcons[] categoryIcons = Array.Empty<CategoryIcons>();
    public int turnCost;
    public bool controlResultReward;
    public bool useCustomBackgrounds;
    public GameObject popupPanel = null!;
    public Button turnButton = null!;
    public Image rewardImageHeader = null!;
    public Text rewardTextHeader = null!;
    public Image rewardImagePopup = null!;
    public Text rewardTextPopup = null!;
    public Text turnCostText = null!;
    public UiParticles confetiEffect = null!;
    public GameObject WheelPanel = null!;

    /// <summary>Where sector i ends, in degrees about the wheel's axis; sector i shows piece i under the pointer.</summary>
    public float[] sectorsAngles = { -90, -135, -180, -225, -270, -315, -360, -45 };

    public float startAngle;
    public float finalAngle;
    public float currentLerpRotationTime;
    public float maxLerpRotationTime = 5f;
    public int randomChange;
    public int rewardIndex;
    public int selectedRewardIndex;
    public int rewardMultiplier = 1;
    public bool isStarted;
    public bool firstSpin = true;
    public string adUnitId = "";
    public string sdkKey = "";
    public int retryAttempt;

    /// <summary>The header's row (piece 6's prize), shown from the first spin on.</summary>
    public GameObject? headerRow;

    /// <summary>A short notice under the wheel ("+5 sats", "So close!"), hidden again after 2 s.</summary>
    public Text? toastText;

    /// <summary>Integers uniform in [a, b); the game's random source unless a test pins the draws.</summary>
    internal Func<int, int, int> RandomInt = Rand.Range;

    /// <summary>Pays sats into the back-end balance.</summary>
    internal Action<int> Pay = amount => GameController.Instance?.AddPoint(amount);

    private readonly List<Action> unsubscribe = new();
    private IAdNetwork? sdk;
    private bool prizeWaiting;
    private Coroutine? spin;

    protected override void Awake()
    {
        if (instance is null)
        {
            current = this;
        }
        turnCostText.text = turnCost <= 0 ? AppText.T("wheel.free") : AppText.F("wheel.cost", turnCost);
        for (var i = 0; i < PiecesOfWheel.Length; i++)
        {
            var piece = PiecesOfWheel[i];
            var view = pieceTemplate(wheelParent);
            view.name = "Piece " + (i + 1).ToString(CultureInfo.InvariantCulture);
            view.rectTransform.anchoredPosition = Vector2.Zero;
            view.rectTransform.localEulerAngles = new Vector3(0, 0, 45f * i);
            if (useCustomBackgrounds)
            {
                view.backgroundImage.color = new Color(1, 1, 1, 1);
                view.backgroundImage.sprite = i < CustomBackgrounds.Length ? CustomBackgrounds[i] : null;
            }
            else
            {
                view.backgroundImage.color = piece.backgroundColor;
                view.backgroundImage.sprite = piece.backgroundSprite;
            }
            view.rewardCategory = piece.rewardCategory;
            view.rewardAmount.text = AmountText(piece);
            view.index = i;
            foreach (var ci in categoryIcons)
            {
                if (ci.category == piece.rewardCategory)
                {
                    view.rewardIcon.sprite = ci.rewardIcon;
                    piece.rewardIcon = ci.rewardIcon;
                }
            }
        }
        popupPanel.SetActive(false);
        headerRow?.SetActive(false);
        wheelParent.localEulerAngles = new Vector3(0, 0, startAngle);
    }

    protected override void Start()
    {
        sdk = engine.GetService<IAdNetwork>();
        if (sdk is null)
        {
            return;
        }
        sdk.SetSdkKey(sdkKey);
        LoadRewardedAd();
    }

    protected override void OnEnable()
    {
        // Closing the panel stops its routines; a spin that was running goes on from where it was.
        if (isStarted && spin is not { isDone: false })
        {
            spin = StartCoroutine(SpinRoutine());
        }
    }

    protected override void OnDestroy()
    {
        foreach (var u in unsubscribe)
        {
            u();
        }
        unsubscribe.Clear();
        if (current == this)
        {
            current = null;
        }
    }

    /// <summary>The words on a piece: its amount, or "TRY AGAIN" for a piece that pays nothing.</summary>
    public static string AmountText(PieceFeatures piece) =>
        piece.rewardAmount <= 0 ? AppText.T("wheel.tryagain") :
        piece.rewardCategory == RewardEnum.Money ? piece.rewardAmount.ToString(CultureInfo.InvariantCulture) + (piece.rewardAmount == 1 ? "\nsat" : "\nsats") :
        piece.rewardAmount.ToString(CultureInfo.InvariantCulture);

    /// <summary>The spin button.</summary>
    public void TurnWheel()
    {
        if (isStarted || PiecesOfWheel.Length != sectorsAngles.Length)
        {
            return;
        }
        turnButton.interactable = false;
        randomChange = RandomInt(0, 3);
        currentLerpRotationTime = 0f;
        if (firstSpin)
        {
            var jackpot = PiecesOfWheel[6];
            rewardImageHeader.sprite = jackpot.rewardIcon;
            rewardTextHeader.text = AmountText(jackpot).Replace('\n', ' ');
            headerRow?.SetActive(true);
            firstSpin = false;
        }
        var fullTurns = RandomInt(5, 8);
        var sector = controlResultReward ? GetRewardIndex() : RandomInt(0, 8);
        finalAngle = sectorsAngles[sector] - 360f * fullTurns;
        isStarted = true;
        spin = StartCoroutine(SpinRoutine());
    }

    /// <summary>
    /// r = a whole number 0–99; the first piece in array order whose chance is at least r. When none qualifies the
    /// previous choice stands.
    /// </summary>
    public int GetRewardIndex()
    {
        var r = RandomInt(0, 100);
        for (var i = 0; i < PiecesOfWheel.Length; i++)
        {
            if (PiecesOfWheel[i].rewardChance >= r)
            {
                selectedRewardIndex = i;
                return i;
            }
        }
        return selectedRewardIndex;
    }

    /// <summary>Eased share of the spin at t in 0..1: smootherstep for easings 1 and 2, ease-out otherwise.</summary>
    public static float Ease(int easing, float t)
    {
        var e = easing is 1 or 2 ? t * t * t * (t * (6f * t - 15f) + 10f) : 1f - (1f - t) * (1f - t);
        return Math.Clamp(e, 0f, 1f);
    }

    private IEnumerator SpinRoutine()
    {
        while (isStarted)
        {
            var t = currentLerpRotationTime / maxLerpRotationTime;
            var angle = startAngle + (finalAngle - startAngle) * Ease(randomChange, t);
            wheelParent.localEulerAngles = new Vector3(0, 0, angle);
            currentLerpRotationTime += engine.Time.deltaTime;
            if (currentLerpRotationTime > maxLerpRotationTime)
            {
                currentLerpRotationTime = maxLerpRotationTime;
                isStarted = false;
                // C#'s remainder keeps the dividend's sign: −2250 % 360 is −90, −2520 % 360 is 0.
                startAngle = finalAngle % 360f;
                wheelParent.localEulerAngles = new Vector3(0, 0, finalAngle);
                GiveAwardByAngle();
                yield break;
            }
            yield return null;
        }
    }

    /// <summary>The piece an end angle names, or -1 for an angle that names none.</summary>
    public static int PieceAtAngle(float angle) => (int)angle switch
    {
        -90 => 0,
        -135 => 1,
        -180 => 2,
        -225 => 3,
        -270 => 4,
        -315 => 5,
        -360 or 0 => 6,
        -45 => 7,
        _ => -1,
    };

    private void GiveAwardByAngle()
    {
        var piece = PieceAtAngle(startAngle);
        if (piece < 0 || piece >= PiecesOfWheel.Length)
        {
            Debug.Log("There is no reward for this angle, please check angles");
            return;
        }
        rewardIndex = piece;
        StartCoroutine(ShowPrize());
    }

    private IEnumerator ShowPrize()
    {
        yield return new WaitForSeconds(0.1f);
        var piece = PiecesOfWheel[rewardIndex];
        rewardImagePopup.sprite = piece.rewardIcon;
        rewardTextPopup.text = AmountText(piece).Replace('\n', ' ');
        if (piece.rewardAmount <= 0)
        {
            turnButton.interactable = true;
            Toast(AppText.T("wheel.close"));
        }
        else
        {
            prizeWaiting = true;
            popupPanel.SetActive(true);
        }
    }

    /// <summary>The pop-up's claim button: confetti, then the prize is paid (sats for a Money piece).</summary>
    public void ClaimReward()
    {
        popupPanel.SetActive(false);
        // One payment per prize, however many ways the claim is reached (button, ad reward, a second press).
        if (!prizeWaiting)
        {
            turnButton.interactable = !isStarted;
            return;
        }
        prizeWaiting = false;
        var piece = PiecesOfWheel[rewardIndex];
        confetiEffect.SetSprite(piece.confetiIcon);
        confetiEffect.gameObject.SetActive(true);
        confetiEffect.Play();
        switch (piece.rewardCategory)
        {
            case RewardEnum.Money:
                Debug.Log($"Fortune wheel: paying {piece.rewardAmount} sats (AddPoint)");
                Pay(piece.rewardAmount);
                Toast("+" + AmountText(piece).Replace('\n', ' '));
                break;
            case RewardEnum.Gold:
            case RewardEnum.Life:
            case RewardEnum.Energy:
            case RewardEnum.Gem1:
            case RewardEnum.Gem2:
            case RewardEnum.Gem3:
            case RewardEnum.Gem4:
                break;
            default:
                Debug.Log("There is no reward for this angle, please check angles");
                break;
        }
        rewardMultiplier = 1;
        turnButton.interactable = true;
    }

    /// <summary>The pop-up's ad button: with the wheel's rewarded unit ready, the facade's rewarded ad runs and the prize is claimed at once.</summary>
    public void CallRewardedAd()
    {
        if (sdk is not null && sdk.IsRewardedAdReady(adUnitId))
        {
            HomeScreen.instance?.ShowRewardedAd();
            DoubleReward();
        }
    }

    public void DoubleReward()
    {
        rewardMultiplier = 1;
        Debug.Log("Rewards multiplier setted as " + rewardMultiplier.ToString(CultureInfo.InvariantCulture));
        ClaimReward();
    }

    public void ClosePanel()
    {
        rewardMultiplier = 1;
        turnButton.interactable = true;
        // Hidden rather than destroyed, so the hub can open it again.
        WheelPanel.SetActive(false);
    }

    public void ClaimTurnCost()
    {
        Debug.Log("ClaimTurnCost");
        Debug.Log("Turn cost: " + turnCost.ToString(CultureInfo.InvariantCulture));
        Debug.Log("Spins are free: nothing is charged");
    }

    /// <summary>Registers the wheel's own rewarded-ad handlers (for its unit only). Nothing in the game calls it.</summary>
    public void InitializeRewardedAds()
    {
        sdk ??= engine.GetService<IAdNetwork>();
        if (sdk is null || unsubscribe.Count > 0)
        {
            return;
        }
        AdUnitEvents.Subscribe(sdk, unsubscribe, AdFormat.Rewarded, () => adUnitId,
            loaded: _ => retryAttempt = 0,
            loadFailed: (_, _) =>
            {
                retryAttempt++;
                Invoke(nameof(LoadRewardedAd), HomeScreen.RetryDelay(retryAttempt));
            },
            displayFailed: (_, _) => LoadRewardedAd(),
            hidden: _ => LoadRewardedAd(),
            reward: (_, _) => DoubleReward(),
            clicked: _ => Debug.Log("clciked"),
            revenue: _ => Debug.Log("NOW WORK1"));
    }

    private void LoadRewardedAd() => sdk?.LoadRewardedAd(adUnitId);

    /// <summary>Whether a prize is waiting in the pop-up to be claimed.</summary>
    public bool PrizeWaiting => prizeWaiting;

    private void Toast(string message)
    {
        if (toastText is null)
        {
            return;
        }
        toastText.text = message;
        var go = toastText.transform.parent?.gameObject ?? toastText.gameObject;
        // Re-arm the 2 s hide when a new notice comes before the old one went.
        go.SetActive(false);
        go.SetActive(true);
    }
}
