using System.Numerics;
using Engine.Testing;
using Quorvel;

namespace PlayerModel;

/// <summary>
/// Plays a level through the pointer as a person does, one frame at a time: looks at the platform
/// (through <see cref="View"/>, a reaction time behind), chooses a commuter, thinks, moves the finger
/// to it, presses, drags it along a curved path at a human speed onto the door it means, rests there
/// a moment, lets go and pauses. It follows a door that glides away while it drags, checks that it
/// holds the figure it meant, sometimes aims at a wrong door (more under time pressure and just
/// after a swap) and taps power-ups when its profile says it would.
/// </summary>
public sealed class Player
{
    const float Frame = HeadlessDriver.FrameTime;
    const float CommuterWidth = 1.3f, DoorWidth = 2.4f;

    enum Step { Waiting, Reaching, Dragging, Holding, Tapping, Done }

    readonly HeadlessDriver driver;
    readonly PlayerProfile profile;
    readonly Random random;
    readonly TimerController timer;
    readonly ScoreController score;
    readonly View view;
    readonly HashSet<Commuter> blocked = new();
    readonly HashSet<PowerUp> decided = new();
    Figure[]? blockedUnder;

    Step step = Step.Waiting;
    long now, readyAt, stepStart, stepFrames, pressedAt;
    Vector2 finger, moveFrom, bulge, aim, grip;
    Commuter? target;
    PowerUp? tapping;
    int aimedKind;
    bool checkedHold, swapsSeen;
    long unsureUntil = -1;
    float secondsPerDrop;

    public int attempts { get; private set; }
    public int powerupsTapped { get; private set; }
    public int failedGrabs { get; private set; }
    public int powerupsSeen => view.powerupsSeen;

    public Player(HeadlessDriver driver, PlayerProfile profile, int seed)
    {
        this.driver = driver;
        this.profile = profile;
        random = new Random(seed);
        timer = driver.FindComponent<TimerController>();
        score = driver.FindComponent<ScoreController>();
        view = new View(driver.FindComponent<CommuterGenerator>(), driver.FindComponent<DoorSwap>().doors, profile.reactionSeconds);
        finger = new Vector2(0, -2.5f);
        // What the profile expects of itself, before it has played a drop.
        secondsPerDrop = profile.decideSeconds + Fitts(profile.reach, 4.5f, CommuterWidth) + Fitts(profile.drag, 5f, DoorWidth)
            + profile.holdSeconds + (profile.pauseSeconds.min + profile.pauseSeconds.max) / 2;
    }

    public bool playing => timer.isRunning || timer.isFrozen;

    /// <summary>Acts for one frame and runs it.</summary>
    public void PlayFrame()
    {
        now++;
        view.Look(driver.scene);
        if (view.swapNoticed)
        {
            swapsSeen = true;
            unsureUntil = now + Frames(profile.swapUnsureSeconds);
        }
        if (step != Step.Done) Act();
        driver.runtime.input.MovePointer(driver.ToScreen(new Vector3(finger, 0)));
        driver.runtime.Step(Frame);
    }

    void Act()
    {
        if (!playing)
        {
            // Before "GO!" the player waits; when the time is up the finger lets go wherever it is.
            if (timer.timeLeft <= 0) { LetGo(); step = Step.Done; }
            return;
        }
        switch (step)
        {
            case Step.Waiting:
                if (now >= readyAt) Choose();
                break;
            case Step.Reaching:
                MoveFinger(tapping != null ? TapPoint() : GripPoint());
                if (now - stepStart >= stepFrames) Press();
                break;
            case Step.Tapping:
                driver.runtime.input.ReleasePointer();
                Rest();
                break;
            case Step.Dragging:
                CheckHold();
                if (step != Step.Dragging) break;
                MoveFinger(DropPoint());
                if (now - stepStart >= stepFrames) Begin(Step.Holding, Frames(Jitter(profile.holdSeconds)));
                break;
            case Step.Holding:
                CheckHold();
                if (step != Step.Holding) break;
                finger = DropPoint();
                if (now - stepStart >= stepFrames) { LetGo(); Rest(); }
                break;
        }
    }

    // Choosing -----------------------------------------------------------------------------------

    void Choose()
    {
        if (view.greys != blockedUnder) { blocked.Clear(); blockedUnder = view.greys; }
        if (ChoosePowerup()) return;
        var seen = view.commuters.Where(c => !blocked.Contains(c.commuter)).ToList();
        if (seen.Count == 0) { readyAt = now + 2; return; }
        var chosen = profile.pick switch
        {
            PickStrategy.AnyOne => seen[random.Next(seen.Count)],
            PickStrategy.NearestToFinger => seen.MinBy(c => Vector2.Distance(finger, c.area.centre)),
            _ => seen.MinBy(c => Vector2.Distance(finger, c.area.centre) + Vector2.Distance(c.area.centre, DoorFor(c))),
        };
        target = chosen.commuter;
        aimedKind = AimFor(chosen);
        grip = GripOn(chosen);
        aim = Gaussian(profile.aimScatter);
        attempts++;
        bool unsure = now < unsureUntil;
        float think = Jitter(profile.decideSeconds + (unsure ? profile.swapDecideSeconds : 0));
        StartMove(Step.Reaching, grip, Fitts(profile.reach, Vector2.Distance(finger, grip), CommuterWidth), Frames(think));
    }

    bool ChoosePowerup()
    {
        foreach (var (p, at) in view.powerups)
        {
            if (!decided.Add(p)) continue;
            bool useful = p is FreezeTime || swapsSeen;
            if (!useful || random.NextDouble() >= profile.powerupTapChance) continue;
            tapping = p;
            aim = at + Gaussian(profile.grabScatter);
            StartMove(Step.Reaching, aim, Fitts(profile.reach, Vector2.Distance(finger, at), CommuterWidth), Frames(Jitter(profile.decideSeconds / 2)));
            return true;
        }
        return false;
    }

    /// <summary>The sign of the door the player will aim at: the right one, or now and then another.</summary>
    int AimFor(SeenCommuter c)
    {
        int right = c.kind == 0 ? NearestDoorKind(c.area.centre) : c.kind;
        float wrong = profile.wrongDoorChance;
        if (now < unsureUntil) wrong += profile.swapWrongChance;
        if (UnderPressure()) wrong += profile.pressureWrongChance;
        if (c.kind == 0 || random.NextDouble() >= wrong) return right;
        var others = view.seenDoors.Where(d => d.kind != right).ToArray();
        return others.Length == 0 ? right : others[random.Next(others.Length)].kind;
    }

    int NearestDoorKind(Vector2 from) => view.seenDoors.MinBy(d => Vector2.Distance(from, d.at)).kind;

    Vector2 DoorFor(SeenCommuter c) => view.DoorOf(c.kind == 0 ? NearestDoorKind(c.area.centre) : c.kind) ?? c.area.centre;

    /// <summary>
    /// A point on the figure to press: near its middle, where its picture shows its body, and where
    /// no grey figure's body is drawn in front of it, if the player looks for such a point.
    /// </summary>
    Vector2 GripOn(SeenCommuter c)
    {
        var p = c.area.centre;
        for (int look = 0; look < profile.grabLooks; look++)
        {
            p = PointOnBody(c, profile.grabScatter + look * 0.15f);
            if (!view.IsUnderGrey(p)) break;
        }
        return p - c.area.centre;
    }

    /// <summary>A point near the figure's middle on its drawn body; its middle, which always is, if a few tries miss.</summary>
    Vector2 PointOnBody(SeenCommuter c, float scatter)
    {
        for (int attempt = 0; attempt < 8; attempt++)
        {
            var p = c.area.centre + Vector2.Clamp(Gaussian(scatter), -c.area.half, c.area.half);
            if (c.figure.ShowsBodyAt(p)) return p;
        }
        return c.area.centre;
    }

    /// <summary>Whether the points still missing ask for more than about the pace the player keeps.</summary>
    bool UnderPressure()
    {
        int missing = -score.requiredPointsCounter;
        if (missing <= 0) return false;
        return timer.timeLeft < 5f || missing * secondsPerDrop > 0.8f * timer.timeLeft;
    }

    // Moving -------------------------------------------------------------------------------------

    Vector2 GripPoint() => target != null && target.gameObject.activeInHierarchy ? Centre(target) + grip : finger;
    Vector2 TapPoint() => aim;

    /// <summary>Where the finger goes to put the figure's middle on the door it aims at, as the door is seen now.</summary>
    Vector2 DropPoint() => (view.DoorOf(aimedKind) ?? moveFrom) + aim + grip;

    static Vector2 Centre(Commuter c) => new(c.transform.position.X, c.transform.position.Y);

    void StartMove(Step next, Vector2 to, float seconds, long delayFrames = 0)
    {
        if (UnderPressure()) seconds *= 1 - profile.pressureHurry;
        step = next;
        moveFrom = finger;
        var line = to - finger;
        var across = line.LengthSquared() > 1e-6f ? Vector2.Normalize(new Vector2(-line.Y, line.X)) : Vector2.Zero;
        bulge = across * (float)(NextGaussian() * 0.12) * line.Length();
        stepStart = now + delayFrames;
        stepFrames = Math.Max(2, Frames(Jitter(seconds)));
    }

    void Begin(Step next, long frames)
    {
        step = next;
        stepStart = now;
        stepFrames = Math.Max(1, frames);
    }

    /// <summary>Minimum-jerk movement along a slightly bowed path, towards an end that may move.</summary>
    void MoveFinger(Vector2 to)
    {
        if (now < stepStart) return;
        float t = Math.Clamp((now - stepStart) / (float)stepFrames, 0, 1);
        float s = t * t * t * (10 - 15 * t + 6 * t * t);
        finger = moveFrom + (to - moveFrom) * s + bulge * MathF.Sin(MathF.PI * t);
    }

    void Press()
    {
        driver.runtime.input.MovePointer(driver.ToScreen(new Vector3(finger, 0)));
        driver.runtime.input.PressPointer();
        pressedAt = now;
        checkedHold = false;
        if (tapping != null)
        {
            powerupsTapped++;
            tapping = null;
            step = Step.Tapping;
            return;
        }
        var door = view.DoorOf(aimedKind) ?? finger;
        StartMove(Step.Dragging, door + aim + grip, Fitts(profile.drag, Vector2.Distance(finger, door), DoorWidth));
    }

    /// <summary>A reaction time after the press the player sees what the finger holds: the figure meant, another, or nothing.</summary>
    void CheckHold()
    {
        if (checkedHold || now - pressedAt < Frames(profile.reactionSeconds)) return;
        checkedHold = true;
        var held = driver.runtime.events.pressedWorldObject?.GetComponent<Commuter>();
        if (held == target && held != null) return;
        if (held != null && driver.FindComponent<CommuterGenerator>().activeCommuters.Contains(held))
        {
            var seen = view.commuters.FirstOrDefault(c => c.commuter == held);
            target = held;
            grip = finger - Centre(held);
            if (seen.commuter != null) aimedKind = AimFor(seen);
            StartMove(Step.Dragging, DropPoint(), Fitts(profile.drag, Vector2.Distance(finger, DropPoint()), DoorWidth),
                Frames(Jitter(profile.decideSeconds / 2)));
            return;
        }
        failedGrabs++;
        if (target != null) blocked.Add(target);
        LetGo();
        step = Step.Waiting;
        readyAt = now + Frames(Jitter(profile.decideSeconds / 2));
    }

    void LetGo()
    {
        if (driver.runtime.input.primaryHeld) driver.runtime.input.ReleasePointer();
    }

    void Rest()
    {
        float pause = Uniform(profile.pauseSeconds);
        if (random.NextDouble() < profile.hesitationChance) pause += Uniform(profile.hesitationSeconds);
        step = Step.Waiting;
        readyAt = now + Frames(Jitter(pause));
        target = null;
    }

    // Numbers ------------------------------------------------------------------------------------

    static float Fitts((float a, float b) law, float distance, float width) => law.a + law.b * MathF.Log2(1 + distance / width);

    static long Frames(float seconds) => (long)MathF.Round(seconds / Frame);

    float Jitter(float seconds) => seconds * MathF.Exp((float)NextGaussian() * profile.jitter);

    float Uniform((float min, float max) r) => r.min + (float)random.NextDouble() * (r.max - r.min);

    Vector2 Gaussian(float sd) => new((float)NextGaussian() * sd, (float)NextGaussian() * sd);

    double NextGaussian() => Math.Sqrt(-2 * Math.Log(1 - random.NextDouble())) * Math.Cos(2 * Math.PI * random.NextDouble());
}
