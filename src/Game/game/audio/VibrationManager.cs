using Bonkaroo.Engine;
using Bonkaroo.Engine.Storage;
using Bonkaroo.Engine.UI;
using Bonkaroo.Platform;

namespace Bonkaroo.Game.Audio;

/// <summary>
/// The phone's buzz on kills. The first one made is <see cref="instance"/> and is kept across scene loads. Before
/// its first frame it reads the stored switch ("_$CanVibrate", on when missing) and sets the haptics service.
/// </summary>
public sealed class VibrationManager : Component
{
    public const string CanVibrate_String = "_$CanVibrate";

    private static readonly WorldLocal<VibrationManager?> Instance_ = new(static () => null);

    public static VibrationManager? instance => Instance_.Value is { IsDestroyed: false } m ? m : null;

    public bool CanVibrate = true;

    protected override void Awake()
    {
        if (instance == null)
        {
            Instance_.Value = this;
            World.Current.DontDestroyOnLoad(Entity.Transform.Root.Entity);
        }
    }

    protected override void Start()
    {
        if (PlayerPrefs.GetInt(CanVibrate_String, -1) == -1) PlayerPrefs.SetInt(CanVibrate_String, 1);
        SetHapticValue(PlayerPrefs.GetInt(CanVibrate_String, 1) != 0);
    }

    protected override void OnDestroy()
    {
        if (Instance_.Value == this) Instance_.Value = null;
    }

    /// <summary>Switches vibration and the haptics service; the stored switch is the settings' business.</summary>
    public void SetHapticValue(bool value)
    {
        CanVibrate = value;
        HapticsDevice.Shared.Enabled = value;
    }

    /// <summary>One heavy thud from the haptics service (which is off while the setting is).</summary>
    public void VibrateOnRagDollKilled() => HapticsDevice.Shared.HeavyImpact();

    /// <summary>One plain buzz, while vibration is on.</summary>
    public void VibrateOnEnemyKilled()
    {
        if (CanVibrate) HapticsDevice.Shared.Vibrate();
    }
}

/// <summary>A vibration on/off pair of buttons: only the one that changes the setting is shown.</summary>
public sealed class VibrationSettings : Component
{
    public Button? OnBtn;
    public Button? OffBtn;

    /// <summary>Shown only while vibration is on (an "on" badge), when set.</summary>
    public Entity? ShouldTurnOffObject;

    public bool CanVibrate;

    protected override void Start()
    {
        OnBtn?.OnClick.AddListener(OnBtnClick);
        OffBtn?.OnClick.AddListener(OffBtnClick);
        SetBtnValue();
    }

    public void OnBtnClick()
    {
        SetCanVibrationValue(true);
        SetBtnValue();
    }

    public void OffBtnClick()
    {
        SetCanVibrationValue(false);
        SetBtnValue();
    }

    /// <summary>Stores the switch (1/0) and applies it.</summary>
    public void SetCanVibrationValue(bool value)
    {
        CanVibrate = value;
        PlayerPrefs.SetInt(VibrationManager.CanVibrate_String, value ? 1 : 0);
        VibrationManager.instance?.SetHapticValue(value);
    }

    /// <summary>The stored switch; nothing stored counts as off.</summary>
    public bool GetCanVibrationValue() => PlayerPrefs.GetInt(VibrationManager.CanVibrate_String, 0) != 0;

    public void SetBtnValue()
    {
        CanVibrate = GetCanVibrationValue();
        OnBtn?.Entity.SetActive(!CanVibrate);
        OffBtn?.Entity.SetActive(CanVibrate);
        ShouldTurnOffObject?.SetActive(CanVibrate);
    }
}
