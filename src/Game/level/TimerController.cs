using System.Globalization;
using Engine;
using R3;

namespace Quorvel;

/// <summary>
/// Opens the level with the 3, 2, 1, "GO!" countdown, starts play one second after "GO!", counts
/// the level's time down on screen, warns once at three seconds and announces the end of the time.
/// The clock-freeze power-up stops it for a while through <see cref="PauseTimer"/>.
/// </summary>
public sealed class TimerController : Component
{
    [Inject] SignalBus _signalBus = null!;
    public Text? timerText;
    public Text? countDownText;

    float _timer;
    float _timeLeft;
    readonly ReactiveProperty<int> _timeLeftRP = new(0);
    bool _timerRunning;
    int _countDown;
    bool _lessThanThreeFired;
    // Once the time has run out the clock stays stopped, whatever resume falls due later,
    // so the end of the level comes once.
    bool _finished;

    bool _started;
    double _frozenUntil;

    /// <summary>A freeze holds the clock this long, unless its effect ends first.</summary>
    public const float FreezeSeconds = 3f;

    public float timeLeft => _timeLeft;
    public bool isRunning => _timerRunning;
    /// <summary>Play has started and the clock is held (a freeze), with time still left.</summary>
    public bool isFrozen => _started && !_timerRunning && !_finished;
    /// <summary>Seconds until a freeze lets the clock go by itself; 0 when the clock is not frozen.</summary>
    public float frozenTimeLeft => isFrozen ? MathF.Max(0, (float)(_frozenUntil - time.time)) : 0f;
    public ReadOnlyReactiveProperty<int> timeLeftSeconds => _timeLeftRP;

    public void SetTimer(float timer)
    {
        _timer = timer;
        _timeLeftRP.Value = (int)timer;
        _timeLeft = _timer;
    }

    protected override void Start()
    {
        if (timerText != null) _timeLeftRP.BindTo(timerText, this);
        this.EveryUpdate().Where(this, static (_, t) => t._timerRunning).Subscribe(this, static (_, t) => t.Tick()).AddTo(this);
        StartCountDown();
    }

    public void StartTimer(bool state)
    {
        _timerRunning = state && !_finished;
        if (!state) return;
        _started = true;
        log.Info("Play started with " + _timeLeft.ToString("0.00", CultureInfo.InvariantCulture) + " s on the clock");
        _signalBus.Fire<GameStartedSignal>();
    }

    public void StartCountDown()
    {
        _countDown = 3;
        InvokeRepeating(nameof(Count), 0f, 1f);
    }

    public void Count()
    {
        if (_countDown > 0)
        {
            _signalBus.Fire<CountdownTickSignal>();
            SetCountdownText(_countDown.ToString(CultureInfo.InvariantCulture));
            Shake();
            _countDown -= 1;
        }
        else if (_countDown == 0)
        {
            _signalBus.Fire<CountdownGoSignal>();
            SetCountdownText("GO!");
            _countDown -= 1;
            Shake();
        }
        else
        {
            SetCountdownText("");
            StartTimer(true);
            _countDown = 3;
            CancelInvoke(nameof(Count));
        }
    }

    void SetCountdownText(string text)
    {
        if (countDownText != null) countDownText.text = text;
    }

    void Shake()
    {
        if (countDownText != null) tweens.ShakeScale(countDownText.transform, 1f, 1f, 10, 90f, fadeOut: true);
    }

    public void PauseTimer(bool state)
    {
        log.Info("PauseTimer");
        _timerRunning = !state && !_finished;
        CancelInvoke(nameof(PlayTimer));
        Invoke(nameof(PlayTimer), FreezeSeconds);
        _frozenUntil = time.time + FreezeSeconds;
    }

    public void PlayTimer() => _timerRunning = !_finished;

    // Made with the clock, not in the frame of play that fires it.
    readonly TimerLessThanThreeSignal lessThanThree = new();

    void Tick()
    {
        _timeLeft -= time.deltaTime;
        _timeLeftRP.Value = (int)_timeLeft;
        if (_timeLeft <= 0)
        {
            _timerRunning = false;
            _finished = true;
            _signalBus.Fire<TimerFinishedSignal>();
        }
        if (_timeLeft <= 3 && !_lessThanThreeFired)
        {
            _lessThanThreeFired = true;
            _signalBus.Fire(lessThanThree);
        }
    }

    protected override void OnDestroy() => _timeLeftRP.Dispose();
}
