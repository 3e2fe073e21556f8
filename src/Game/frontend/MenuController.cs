using System.Globalization;
using Engine;
using Quorvel;

/// <summary>
/// The main menu: restores the sound settings, shows the total points (and any change of them, such
/// as the account's larger total taken on at a sign-in), asks for consent on first
/// use, hands the consent to the ad service, and offers start, tutorial, link and quit.
///
/// The sound toggle shows "sound on" while the music is not muted, at start and after every click.
/// The volume slider shows the volume in force: the stored one from the start, dimmed while muted.
/// </summary>
public sealed class MenuController : Component
{
    public Text? scoreText;
    public Panel? UIE_Fade;
    public Panel? UIE_Consent;
    public Panel? UIE_AdConsent;
    public Slider? soundSlider;
    public Toggle? soundToggle;
    public AudioSource? audioSource;
    /// <summary>Shown for a few seconds when the website cannot be opened (no browser).</summary>
    public GameObject? linkFailedNotice;
    public const float LinkFailedNoticeSeconds = 4f;

    [Inject] IAdService _adService = null!;
    int shownTotal;

    protected override void Start()
    {
        time.timeScale = 1f;
        if (prefs.HasKey(PrefKeys.Sound)) audio.listenerVolume = prefs.GetFloat(PrefKeys.Sound, 1f);
        else
        {
            audio.listenerVolume = 1f;
            prefs.SetFloat(PrefKeys.Sound, 1f);
        }
        soundSlider?.SetValueWithoutNotify(audio.listenerVolume);

        switch (prefs.GetInt(PrefKeys.MuteSound, 0))
        {
            case 1: SetMuted(true); break;
            case 0: SetMuted(false); break;
        }

        ShowTotalPoints(prefs.GetInt(PrefKeys.TotalPoints, 0));

        if (!prefs.HasKey(PrefKeys.ConsentTaken))
        {
            UIE_Fade?.Show(instant: true);
            UIE_Consent?.Show(instant: true);
        }

        var consent = new MetaData("gdpr");
        consent.Set("consent", "true");
        _adService.SetMetaData(consent);
    }

    protected override void LateUpdate()
    {
        // The text is made again only when the total changes, so a frame allocates nothing.
        int total = prefs.GetInt(PrefKeys.TotalPoints, 0);
        if (total != shownTotal) ShowTotalPoints(total);
    }

    void ShowTotalPoints(int total)
    {
        shownTotal = total;
        if (scoreText != null) scoreText.text = total.ToString(CultureInfo.InvariantCulture);
    }

    void SetMuted(bool muted)
    {
        if (audioSource != null) audioSource.mute = muted;
        soundToggle?.SetIsOnWithoutNotify(!muted);
        if (soundSlider != null)
            foreach (var image in soundSlider.gameObject.GetComponentsInChildren<UIImage>(includeInactive: true))
                image.color = image.color with { a = muted ? MutedSliderAlpha : 1f };
    }

    const float MutedSliderAlpha = 0.35f;

    public void OnClick_Start() => scenes.LoadScene("WorldMap");

    public void OnClick_ShowTutorial() => scenes.LoadScene("DragAndDrop");

    public void OnClick_QuitYes() => device.Quit();

    public void OnClick_Link(string url) => device.OpenURL(url, ShowLinkFailed);

    void ShowLinkFailed()
    {
        if (gameObject.isDestroyed || linkFailedNotice == null) return;
        linkFailedNotice.SetActive(true);
        CancelInvoke(nameof(HideLinkFailed));
        Invoke(nameof(HideLinkFailed), LinkFailedNoticeSeconds);
    }

    public void HideLinkFailed() => linkFailedNotice?.SetActive(false);

    public void OnClick_ConsentAgreed() => prefs.SetInt(PrefKeys.ConsentTaken, 1);

    public void OnClick_AdConsentAgreed()
    {
        UIE_Fade?.Hide(instant: true);
        UIE_AdConsent?.Hide(instant: true);
    }

    public void OnValueChanged_Sound()
    {
        if (soundSlider == null) return;
        audio.listenerVolume = soundSlider.value;
        prefs.SetFloat(PrefKeys.Sound, soundSlider.value);
    }

    public void SoundToggleButtonClick()
    {
        switch (prefs.GetInt(PrefKeys.MuteSound, 0))
        {
            case 1:
                prefs.SetInt(PrefKeys.MuteSound, 0);
                SetMuted(false);
                break;
            case 0:
                prefs.SetInt(PrefKeys.MuteSound, 1);
                SetMuted(true);
                break;
        }
    }
}

/// <summary>Hides a slider's fill bar when the slider is at or below <see cref="threshold"/>.</summary>
public sealed class SliderFiller : Component
{
    public float threshold;
    Slider? slider;
    GameObject? filler;
    float sliderValue = 0.012f;
    bool changed;

    protected override void Start()
    {
        slider = GetComponent<Slider>();
        filler = slider?.fillRect?.gameObject;
        filler?.SetActive(sliderValue > threshold);
    }

    protected override void Update()
    {
        slider ??= GetComponent<Slider>();
        if (slider == null) return;
        if (slider.value != sliderValue)
        {
            sliderValue = slider.value;
            changed = true;
        }
        if (!changed) return;
        filler = slider.fillRect?.gameObject;
        filler?.SetActive(sliderValue > threshold);
        changed = false;
    }
}
