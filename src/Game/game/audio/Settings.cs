using Bonkaroo.Engine;
using Bonkaroo.Engine.Audio;
using Bonkaroo.Engine.UI;
using Bonkaroo.Game.Audio;
using Kestel.Audio;

namespace RagDollControl;

/// <summary>
/// The settings card: switches for the sound and the vibration (and, on the game's panel, the music), each with its
/// on and off icon. The sound switch sets the effects' level (1 or 0, stored by <see cref="AudioManager"/>); the
/// vibration switch only switches the haptics (the panel builder stores it). Opening it reads the current state.
/// </summary>
public sealed class Settings : Component
{
    public Toggle? vibrationToggle;
    public Toggle? soundToggle;
    public Toggle? musicToggle;
    public Entity? panel;
    public Button? closeButton;
    public Entity? soundOnIcon;
    public Entity? soundOffIcon;
    public Entity? vibrationOnIcon;
    public Entity? vibrationOffIcon;
    public Entity? musicOnIcon;
    public Entity? musicOffIcon;
    public AudioClip? clickSfx;

    protected override void Start()
    {
        soundToggle?.OnValueChanged.AddListener(OnSoundToggleChanged);
        vibrationToggle?.OnValueChanged.AddListener(OnVibrationToggleChanged);
        musicToggle?.OnValueChanged.AddListener(OnMusicToggleChanged);
        closeButton?.OnClick.AddListener(HidePanel);
        UpdateSoundToggleUI();
        UpdateVibrationToggleUI();
        UpdateMusicToggleUI();
    }

    public void ShowPanel()
    {
        panel?.SetActive(true);
        UpdateSoundToggleUI();
        UpdateVibrationToggleUI();
        UpdateMusicToggleUI();
    }

    public void HidePanel() => panel?.SetActive(false);

    public void UpdateSoundToggleUI()
    {
        bool on = (AudioManager.Instance?.GetVolume(ProfileGroup.Sfx) ?? GroupVolume.Read(ProfileGroup.Sfx)) > 0.001f;
        soundToggle?.SetIsOnWithoutNotify(on);
        soundOnIcon?.SetActive(on);
        soundOffIcon?.SetActive(!on);
    }

    public void UpdateVibrationToggleUI()
    {
        bool on = VibrationManager.instance?.CanVibrate ?? false;
        vibrationToggle?.SetIsOnWithoutNotify(on);
        vibrationOnIcon?.SetActive(on);
        vibrationOffIcon?.SetActive(!on);
    }

    public void UpdateMusicToggleUI()
    {
        bool on = (AudioManager.Instance?.GetVolume(ProfileGroup.Bgm) ?? GroupVolume.Read(ProfileGroup.Bgm)) > 0.001f;
        musicToggle?.SetIsOnWithoutNotify(on);
        musicOnIcon?.SetActive(on);
        musicOffIcon?.SetActive(!on);
    }

    public void OnSoundToggleChanged(bool isOn)
    {
        AudioManager.Instance?.SetVolume(ProfileGroup.Sfx, isOn ? 1f : 0f);
        UpdateSoundToggleUI();
        Click();
    }

    public void OnVibrationToggleChanged(bool isOn)
    {
        VibrationManager.instance?.SetHapticValue(isOn);
        UpdateVibrationToggleUI();
        Click();
        if (isOn) VibrationManager.instance?.VibrateOnEnemyKilled(); // a taste of it
    }

    public void OnMusicToggleChanged(bool isOn)
    {
        AudioManager.Instance?.SetVolume(ProfileGroup.Bgm, isOn ? 1f : 0f);
        UpdateMusicToggleUI();
        Click();
    }

    private void Click()
    {
        if (clickSfx != null) AudioManager.Instance?.PlaySfx(clickSfx);
    }
}
