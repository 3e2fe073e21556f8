using Engine;

namespace Quorvel;

/// <summary>
/// One train door. It shows its kind's icon, tints it while a commuter is held over it, and judges
/// the commuter when the pointer is released: its own kind or the wildcard is a correct drop
/// (score, combo, confetti), any other kind a wrong one. Either way the commuter goes back to the pool.
/// </summary>
public sealed class Door : Component
{
    public CommuterInfo commuterInfo = new();
    public Color correctColor = new(0.4f, 1f, 0.45f);
    public Color wrongColor = new(1f, 0.35f, 0.35f);
    public LevelMenuController _levelMenuController = null!;

    [Inject] SpriteRenderer _doorIcon = null!;
    [Inject] Commuter.CommuterMemoryPool _commuterMemoryPool = null!;
    [Inject] SignalBus _signalBus = null!;
    [Inject] CommuterGenerator _commuterGenerator = null!;

    /// <summary>Effect 0 plays at a wrong drop, effect 1 at a correct drop.</summary>
    public List<ParticleSystem> confetti = new();

    Collider2D? collider2D;
    bool iscollided;
    bool isWrong;
    bool isCorrct;

    public SpriteRenderer icon => _doorIcon;

    /// <summary>A commuter of a fitting kind, or one that does not fit, is over the door now.</summary>
    public bool holdsCorrect => iscollided && isCorrct;
    public bool holdsWrong => iscollided && isWrong;

    /// <summary>Told of every judged drop: true for a correct one (the scene's feedback listens).</summary>
    public event Action<bool>? judged;

    protected override void Start()
    {
        if (confetti.Count < 2 || commuterInfo.comboText == null || commuterInfo.OtherCombo1Text == null || commuterInfo.OtherCombo2Text == null)
            log.Error($"Door '{name}' needs two confetti effects and its three combo labels.");
        SetCommuter(commuterInfo);
    }

    /// <summary>Gives the door a kind; the door keeps its own three combo labels.</summary>
    public void SetCommuter(CommuterInfo cInfo)
    {
        var combo = commuterInfo.comboText;
        var other1 = commuterInfo.OtherCombo1Text;
        var other2 = commuterInfo.OtherCombo2Text;
        commuterInfo = cInfo;
        cInfo.comboText = combo;
        cInfo.OtherCombo1Text = other1;
        cInfo.OtherCombo2Text = other2;
        _doorIcon.sprite = cInfo.commuterIcon;
    }

    public CommuterInfo GetCommuter() => commuterInfo;

    // A run of right drops shows "X2", "X3", …: the texts of the runs a player makes are made once.
    static readonly string[] comboTexts = Enumerable.Range(0, 100).Select(n => "X" + DecimalText.Of(n)).ToArray();

    static string ComboText(int run) => (uint)run < (uint)comboTexts.Length ? comboTexts[run] : "X" + DecimalText.Of(run);

    static Commuter? CommuterOf(Collider2D collision) => collision.gameObject.GetComponent<Commuter>();

    public void CheckForCommuter(Collider2D collision)
    {
        var c = CommuterOf(collision);
        if (c == null) return;
        int id = c.GetId();
        if (id == commuterInfo.id || id == 0)
        {
            isCorrct = true;
            _doorIcon.color = correctColor;
        }
    }

    public void CheckForPenalty(Collider2D collision)
    {
        var c = CommuterOf(collision);
        if (c == null) return;
        int id = c.GetId();
        if (id != commuterInfo.id && id != 0)
        {
            isWrong = true;
            _doorIcon.color = wrongColor;
        }
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (CommuterOf(other) == null) return;
        iscollided = true;
        collider2D = other;
        CheckForCommuter(other);
        CheckForPenalty(other);
    }

    protected override void OnTriggerExit2D(Collider2D other)
    {
        if (CommuterOf(other) == null) return;
        isCorrct = false;
        iscollided = false;
        isWrong = false;
        _doorIcon.color = Color.white;
    }

    protected override void Update()
    {
        if (!iscollided || runtime.events.releasedWorldObject is not { } released) return;
        var commuter = collider2D == null ? null : CommuterOf(collider2D);
        // Only the pointer letting go of the commuter it dragged here is a drop; a click elsewhere
        // (a dialog's button) while a commuter that was let go still stands here is not.
        if (commuter != null && released != commuter.gameObject) return;
        iscollided = false;
        // Two doors side by side can both hold the same commuter; the first one to judge it takes it.
        if (commuter == null || !commuter.gameObject.activeInHierarchy || _commuterMemoryPool.IsInPool(commuter))
        {
            isWrong = isCorrct = false;
            _doorIcon.color = Color.white;
            return;
        }

        if (isWrong)
        {
            PlayConfetti(0);
            isWrong = false;
            _doorIcon.color = Color.white;
            _commuterGenerator.RemoveActiveCommuter(commuter);
            _commuterMemoryPool.Despawn(commuter);
            judged?.Invoke(false);
            _signalBus.Fire<WrongDoorPenaltySignal>();
        }
        else if (isCorrct)
        {
            var menu = _levelMenuController;
            if (commuterInfo.id == menu.period) menu.comboNo += 1;
            else menu.comboNo = 1;
            if (commuterInfo.comboText != null) commuterInfo.comboText.text = ComboText(menu.comboNo);
            if (commuterInfo.OtherCombo1Text != null) commuterInfo.OtherCombo1Text.text = "";
            if (commuterInfo.OtherCombo2Text != null) commuterInfo.OtherCombo2Text.text = "";
            PlayConfetti(1);
            menu.period = commuterInfo.id;
            isCorrct = false;
            _doorIcon.color = Color.white;
            _commuterGenerator.RemoveActiveCommuter(commuter);
            _commuterMemoryPool.Despawn(commuter);
            judged?.Invoke(true);
            _signalBus.Fire<CommuterDroppedSignal>();
        }
    }

    void PlayConfetti(int index)
    {
        if (index >= confetti.Count) return;
        var effect = confetti[index];
        effect.transform.position = transform.position;
        effect.Play();
    }
}
