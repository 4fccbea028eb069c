using Bonkaroo.Engine;
using Bonkaroo.Engine.Audio;
using Bonkaroo.Engine.Physics;
using Bonkaroo.Engine.UI;
using Kestel.Audio;

namespace Bonkaroo.Game.Audio
{
    /// <summary>
    /// A button's click sound: the named click of <see cref="Audio_Manager"/> when there is one, else
    /// <see cref="AudioClipOverride"/> through <see cref="AudioManager"/>, else nothing.
    /// </summary>
    public sealed class Audio_OnClick : Component
    {
        public ClickType ClickSoundTypeIs = ClickType.PlayBtn;
        public AudioClip? AudioClipOverride;


        protected override void Start() => Wire();

        /// <summary>
        /// Listens to the button's click, once however often it is called. On the click's feedback event, which
        /// screens that rewire their buttons' actions (the arena's after a reload) leave alone.
        /// </summary>
        public void Wire()
        {
            var b = Entity.GetComponent<Button>();
            if (b == null) return;
            b.OnClickFeedback.RemoveListener(MyOnClick);
            b.OnClickFeedback.AddListener(MyOnClick);
        }

        public void MyOnClick()
        {
            if (Audio_Manager.instance is { } named) named.OnClickSound(ClickSoundTypeIs);
            else if (AudioManager.Instance is { } settings && AudioClipOverride != null) settings.PlaySfx(AudioClipOverride);
        }

        /// <summary>Gives <paramref name="button"/> its click sound.</summary>
        public static Audio_OnClick On(Button button, ClickType type)
        {
            var c = button.Entity.GetComponent<Audio_OnClick>() ?? button.Entity.AddComponent<Audio_OnClick>();
            c.ClickSoundTypeIs = type;
            return c;
        }
    }

    /// <summary>The menu's sound on/off pair: only the button that changes the state is shown.</summary>
    public sealed class VolumeSettings : Component
    {
        public Button? SoundBtnOn;
        public Button? SoundBtnOff;

        protected override void Start()
        {
            SoundBtnOn?.OnClick.AddListener(() => SetSfxVolume(1f));
            SoundBtnOff?.OnClick.AddListener(() => SetSfxVolume(0.0001f));
            Show();
        }

        public void SetSfxVolume(float v)
        {
            if (AudioManager.Instance is { } m) m.SetSfxVolume(v);
            else if (Audio_Manager.instance is { } n) n.SetSoundValue(v);
            else GroupVolume.Apply(ProfileGroup.Sfx, GroupVolume.Write(ProfileGroup.Sfx, v));
            Show();
        }

        private void Show()
        {
            bool on = GroupVolume.Read(ProfileGroup.Sfx) > 0.001f;
            SoundBtnOn?.Entity.SetActive(!on);
            SoundBtnOff?.Entity.SetActive(on);
        }
    }

    /// <summary>A sound when something of the listed layers starts touching this body; once per contact.</summary>
    public sealed class PlaySfxOnHit : Component
    {
        public AudioClip? sfx;
        public AudioSource? audioSource;

        /// <summary>Layers (bit per layer) whose touch sounds.</summary>
        public int interactableLayerMask = ~0;

        protected override void OnCollisionEnter(Collision collision)
        {
            var other = collision.Entity;
            if (other == Entity || (interactableLayerMask & (1 << other.Layer)) == 0) return;
            if (sfx == null) return;
            if (audioSource != null) audioSource.PlayOneShot(sfx);
            else AudioManager.Instance?.PlaySfx(sfx);
        }
    }
}

namespace Kestel.Audio
{
    /// <summary>A button that plays <see cref="clip"/> through <see cref="AudioManager"/> when clicked.</summary>
    public sealed class PlaySfxOnBtn : Component
    {
        public AudioClip? clip;

        protected override void Start() => Entity.GetComponent<Button>()?.OnClick.AddListener(() => AudioManager.Instance?.PlaySfx(clip));
    }
}
