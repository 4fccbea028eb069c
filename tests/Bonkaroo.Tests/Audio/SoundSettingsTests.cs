/*
 * Checks that two separate sound components, Audio_Manager with its slider and AudioManager with
 * its per-group profiles, agree on one effects level through the preference store and the mixer,
 * and covers clicks, vibration, the settings card and music. The mixer tests begin with NewWorld,
 * which installs a recording device and prepares the mixer, then build managers with NamedSounds
 * or SettingsSounds and run a frame so their start-up code executes. Results are read back from
 * PlayerPrefs keys, from mixer parameters through Db, and from the device's recorded calls. The
 * helpers work on World.Current and GameMixer.Current, so a world has to exist before they are
 * called.
 */
using Bonkaroo.Engine;
using Bonkaroo.Engine.Audio;
using Bonkaroo.Engine.Diagnostics;
using Bonkaroo.Engine.Storage;
using Bonkaroo.Engine.UI;
using Bonkaroo.Game.Audio;
using Bonkaroo.Game.Content.Effects;
using Bonkaroo.Game.Content.Ui;
using Bonkaroo.Platform;
using Bonkaroo.Tests.Core;
using Kestel.Audio;
using Xunit;

namespace Bonkaroo.Tests.Audio;

/// <summary>The two sound managers, the stored levels they share, the click sounds, vibration and the settings card.</summary>
public class SoundSettingsTests
{
    /// <summary>
    /// The sample function returns zero throughout, so the clips are silent and the tests tell them
    /// apart by the name the device records. That name need not match the field: this group's error
    /// clip is recorded as "Err".
    /// </summary>
    private static readonly AudioClip PlayClip = AudioClip.Synthesize("Play", 1f, _ => 0f, 8000);
    private static readonly AudioClip BackClip = AudioClip.Synthesize("Back", 1f, _ => 0f, 8000);
    private static readonly AudioClip ErrorClip = AudioClip.Synthesize("Err", 1f, _ => 0f, 8000);
    private static readonly AudioClip OverrideClip = AudioClip.Synthesize("Override", 1f, _ => 0f, 8000);

    /// <summary>
    /// Asserts that the parameter was found before returning it, so a misspelled or unprepared
    /// parameter fails the test instead of passing off whatever the out variable holds as a real
    /// level.
    /// </summary>
    private static float Db(string parameter)
    {
        Assert.True(GameMixer.Current.GetFloat(parameter, out var db));
        return db;
    }

    /// <summary>A world with a recording device and the game's mixer groups.</summary>
    private static (TestWorld Tw, RecordingDevice Device) NewWorld()
    {
        // The world comes first because the audio system and its mixer are looked up from it. The
        // caller owns the returned world and disposes it, which is why each test wraps it in a
        // using block.
        var tw = new TestWorld();
        var device = new RecordingDevice();
        AudioSystem.Of(tw.World).Device = device;
        GameMixer.Prepare(AudioSystem.Of(tw.World).Mixer);
        return (tw, device);
    }

    /// <summary>
    /// Builds an Audio_Manager with one named entry, BtnClick, holding PlayClip. The slider
    /// argument is the level the component has before start-up, and that start-up may keep it or
    /// replace it with a stored one. Run a frame before touching Audios[0].source.
    /// </summary>
    private static Audio_Manager NamedSounds(float slider = 1f)
    {
        var e = new Entity("Audio_Manager");
        // Start-up callbacks are held back until the fields below are filled. Without this,
        // AddComponent could start the manager with no clips, no mixer group and an empty list.
        // Returning from inside the block ends the deferral.
        using (World.Current.DeferCallbacks())
        {
            var m = e.AddComponent<Audio_Manager>();
            m.SoundSliderValue = slider;
            m.PlayBtnSound = PlayClip;
            m.BackBtnSound = BackClip;
            m.ErrorSound = ErrorClip;
            m.audioMixerForSound = GameMixer.Current.Sfx;
            m.Audios.Add(new Audio_Variables { name = Audio_Manager.BtnClick, clip = PlayClip });
            return m;
        }
    }

    /// <summary>
    /// Adds one profile per argument in the order given and does not remove repeats, which lets the
    /// duplicate test pass the effects group twice. A group other than Sfx is routed to the music
    /// group.
    /// </summary>
    private static AudioManager SettingsSounds(params ProfileGroup[] groups)
    {
        var e = new Entity("AudioManager");
        using (World.Current.DeferCallbacks())
        {
            var m = e.AddComponent<AudioManager>();
            var mixer = GameMixer.Current;
            foreach (var g in groups)
                m.profiles.Add(new MixerGroupProfile { ProfileGroup = g, Mixer = mixer, MixerGroup = g == ProfileGroup.Sfx ? mixer.Sfx : GameMixer.Bgm(mixer) });
            return m;
        }
    }

    // ---------------------------------------------------------------- the stored levels on the mixer

    [Fact]
    public void The_first_start_stores_the_slider_without_touching_the_mixer_and_the_second_applies_it()
    {
        var (tw, _) = NewWorld();
        using (tw)
        {
            // The value -12 lies away from both 0 dB and the -80 floor, so finding it unchanged
            // later proves the first start wrote nothing to the mixer.
            GameMixer.Current.SetFloat("SfxVolume", -12f); // whatever the mixer had
            var first = NamedSounds();
            tw.Frames(1);
            // With no flag stored, start-up saves the slider's own value, 1, under _Sound and sets
            // _IniAudioPref to 1. The fallbacks -1 and 0 differ from the expected values, so a key
            // that was never written cannot pass.
            Assert.Equal(1f, PlayerPrefs.GetFloat("_Sound", -1f));
            Assert.Equal(1, PlayerPrefs.GetInt("_IniAudioPref", 0));
            Assert.Equal(-12f, Db("SfxVolume"));

            // The first manager is removed so the next one starts alone. It finds the flag set,
            // reads back the stored 1 and applies it: 20·log10 1 is 0 dB, replacing the -12.
            tw.World.Destroy(first.Entity);
            NamedSounds();
            tw.Frames(1);
            Assert.Equal(0f, Db("SfxVolume"));
        }
    }

    /// <summary>
    /// The level follows 20·log10 v: 0.5 gives -6.0206 dB and 0.0001 gives exactly -80, where the
    /// curve meets the floor. Only the decibels are floored, so 0.0001 is stored as it is, while
    /// negative values and NaN are stored as 0.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 0f)]
    [InlineData(0.5f, 0.5f, -6.0206f)]
    [InlineData(0.0001f, 0.0001f, -80f)]
    [InlineData(0f, 0f, -80f)]               // 20·log10 0 would be minus infinity
    [InlineData(-2f, 0f, -80f)]
    [InlineData(float.NaN, 0f, -80f)]
    public void The_slider_stores_its_value_under_both_keys_and_puts_it_on_the_mixer_floored_at_minus_80(float v, float stored, float db)
    {
        var (tw, _) = NewWorld();
        using (tw)
        {
            var m = NamedSounds();
            tw.Frames(1);
            m.SetSoundValue(v);
            Assert.Equal(stored, m.SoundSliderValue);
            Assert.Equal(stored, PlayerPrefs.GetFloat("_Sound", -1f));
            Assert.Equal(stored, PlayerPrefs.GetFloat("SfxVolume", -1f));
            Assert.Equal(db, Db("SfxVolume"), 3);
        }
    }

    /// <summary>
    /// Input is clamped to 0..1 before it is stored or applied, so 1.7 becomes 1 and gives 0 dB,
    /// and -3 becomes 0 and gives the floor. A quarter gives 20·log10 0.25, or -12.0412 dB, the
    /// same for either group.
    /// </summary>
    [Theory]
    [InlineData(ProfileGroup.Sfx, 1.7f, 1f, 0f)]
    [InlineData(ProfileGroup.Sfx, -3f, 0f, -80f)]
    [InlineData(ProfileGroup.Sfx, 0.5f, 0.5f, -6.0206f)]
    [InlineData(ProfileGroup.Bgm, 0.25f, 0.25f, -12.0412f)]
    [InlineData(ProfileGroup.Bgm, 0f, 0f, -80f)]
    public void SetVolume_clamps_stores_and_applies_on_the_same_curve_as_the_slider(ProfileGroup group, float v, float stored, float db)
    {
        var (tw, _) = NewWorld();
        using (tw)
        {
            var m = SettingsSounds(ProfileGroup.Bgm, ProfileGroup.Sfx);
            tw.Frames(1);
            m.SetVolume(group, v);
            string key = group == ProfileGroup.Sfx ? "SfxVolume" : "BgmVolume";
            Assert.Equal(stored, PlayerPrefs.GetFloat(key, -1f));
            Assert.Equal(stored, m.GetVolume(group));
            Assert.Equal(db, Db(key), 3);
            // The effects level is also mirrored to the slider's key, so an Audio_Manager that
            // starts later reads the same value. Music is stored under its own key and has no
            // slider key to check.
            if (group == ProfileGroup.Sfx) Assert.Equal(stored, PlayerPrefs.GetFloat("_Sound", -1f));
        }
    }

    /// <summary>What each stored setting puts on the mixer, with both managers starting together as the game has them.</summary>
    [Theory]
    [InlineData(null, null, null, 0f, 0f)]             // a fresh install: everything at 0 dB
    [InlineData(0f, null, null, -80f, 0f)]             // muted with the slider of an older build
    [InlineData(null, 0f, null, -80f, 0f)]             // muted with the settings switch
    [InlineData(null, 0.5f, null, -6.0206f, 0f)]       // the slider's manager honours the switch's key
    [InlineData(0.5f, null, null, -6.0206f, 0f)]       // and the switches' manager the slider's key
    [InlineData(1f, 0f, null, -80f, 0f)]               // two keys out of step: the quieter wins
    [InlineData(0.25f, 1f, null, -12.0412f, 0f)]
    [InlineData(null, null, 0f, 0f, -80f)]             // music off
    public void The_stored_settings_give_one_mixer_state_whichever_manager_reads_them(float? sound, float? sfx, float? bgm, float sfxDb, float bgmDb)
    {
        var (tw, _) = NewWorld();
        using (tw)
        {
            // A null argument leaves the key absent, which is a different case from a stored 0:
            // absent means full level, 0 means muted.
            if (sound is float a) PlayerPrefs.SetFloat("_Sound", a);
            if (sfx is float b) PlayerPrefs.SetFloat("SfxVolume", b);
            if (bgm is float c) PlayerPrefs.SetFloat("BgmVolume", c);
            // The flag marks the store as already initialised. Without it the slider's manager
            // would take this for a first start and save its default of 1 instead of reading the
            // level under test.
            if (sound != null || sfx != null) PlayerPrefs.SetInt("_IniAudioPref", 1);
            // The curve cannot give more than 0 dB, so 7 is a marker: if it is still there after
            // the frame, no manager wrote the parameter.
            GameMixer.Current.SetFloat("SfxVolume", 7f);
            GameMixer.Current.SetFloat("BgmVolume", 7f);
            NamedSounds();
            SettingsSounds(ProfileGroup.Bgm, ProfileGroup.Sfx);
            tw.Frames(1);
            Assert.Equal(sfxDb, Db("SfxVolume"), 3);
            Assert.Equal(bgmDb, Db("BgmVolume"), 3);
            // and in either order
            GameMixer.Current.SetFloat("SfxVolume", 7f);
            // The switches' manager now gets a frame of its own before the slider's manager is
            // created, reversing the order used above. The effects parameter was put back to 7
            // first, so the earlier result cannot satisfy the check.
            SettingsSounds(ProfileGroup.Bgm, ProfileGroup.Sfx);
            tw.Frames(1);
            var late = NamedSounds();
            tw.Frames(1);
            Assert.Equal(sfxDb, Db("SfxVolume"), 3);
            // The late manager's slider must show the level that won, not merely its own key. With
            // _Sound at 1 and SfxVolume at 0 it has to read 0. Both sides are turned into linear
            // gain so that they are compared on one scale.
            Assert.Equal(AudioMixer.DbToLinear(sfxDb), AudioMixer.DbToLinear(GroupVolume.ToDecibels(late.SoundSliderValue)), 3);
        }
    }

    [Fact]
    public void Sound_switched_off_in_the_settings_stays_off_for_the_slider_and_the_slider_moves_the_switch()
    {
        var (tw, _) = NewWorld();
        using (tw)
        {
            var settings = SettingsSounds(ProfileGroup.Bgm, ProfileGroup.Sfx);
            var named = NamedSounds();
            tw.Frames(1);
            settings.SetVolume(ProfileGroup.Sfx, 0f);
            // Destroying the manager and building another imitates a scene change. NamedSounds
            // gives the new one a slider of 1, so reading 0 below shows that the stored level
            // replaced the default.
            tw.World.Destroy(named.Entity);
            var again = NamedSounds();
            tw.Frames(1); // its start-up must not bring the sound back at the slider's default
            Assert.Equal(-80f, Db("SfxVolume"));
            Assert.Equal(0f, again.SoundSliderValue);
            Assert.True(settings.IsSfxMute);

            // Now the other direction: only the slider's manager is called, yet the settings
            // manager reports 0.5 and unmuted straight away, without a frame in between. Its
            // properties therefore have to follow the shared level.
            again.SetSoundValue(0.5f);
            Assert.Equal(0.5f, settings.SfxVolume);
            Assert.False(settings.IsSfxMute);
        }
    }

    [Fact]
    public void A_second_profile_of_one_group_logs_the_error_and_stops_the_start_up_there()
    {
        var (tw, _) = NewWorld();
        using (tw)
        {
            PlayerPrefs.SetFloat("BgmVolume", 0.5f);
            // Had the music profile been applied, the stored 0.5 would have put about -6 dB here.
            // The marker of 3 dB surviving shows that start-up ended at the second Sfx profile,
            // before reaching Bgm.
            GameMixer.Current.SetFloat("BgmVolume", 3f);
            SettingsSounds(ProfileGroup.Sfx, ProfileGroup.Sfx, ProfileGroup.Bgm);
            tw.Frames(1);
            Assert.Contains(tw.LogLines, l => l.Level == LogLevel.Error && l.Text == "Avoid duplication and verify Profile enum");
            Assert.Equal(3f, Db("BgmVolume")); // the profile after the duplicate was never applied
        }
    }

    /// <summary>
    /// This conversion is -80 + 80·v with v clamped to 0..1, so 0.5 gives -40 dB. SetVolume uses
    /// the logarithmic curve, where 0.5 gives about -6 dB, so the two conversions are not
    /// interchangeable.
    /// </summary>
    [Theory]
    [InlineData(-0.1f, -80f)]
    [InlineData(0f, -80f)]
    [InlineData(0.5f, -40f)]
    [InlineData(1f, 0f)]
    [InlineData(2f, 0f)]
    public void UnitRangeToDecibell_is_the_straight_line_from_minus_80_to_0(float v, float db) =>
        Assert.Equal(db, AudioManager.UnitRangeToDecibell(v), 4);

    [Fact]
    public void Effects_without_a_group_follow_the_effects_switch_and_music_does_not()
    {
        var (tw, device) = NewWorld();
        using (tw)
        {
            var settings = SettingsSounds(ProfileGroup.Bgm, ProfileGroup.Sfx);
            // No OutputGroup is set on this source, and that is the case under test. Both sources
            // loop so that they are still sounding when the switch is thrown.
            var effect = new Entity("Boom").AddComponent<AudioSource>();
            effect.Clip = PlayClip;
            effect.Loop = true;
            var music = new Entity("Music").AddComponent<AudioSource>();
            music.OutputGroup = GameMixer.Bgm(GameMixer.Current);
            music.Clip = BackClip;
            music.Loop = true;
            // The order of these two calls fixes the indexes read from the device below: the
            // effect is voice 0 and the music is voice 1.
            effect.Play();
            music.Play();
            tw.Frames(2);
            settings.SetVolume(ProfileGroup.Sfx, 0f);
            tw.Frames(1);
            // Exactly 0 is expected, so a group at the -80 dB floor has to reach the device as
            // full silence and not as a faint remainder.
            Assert.Equal(0f, device.Volume[0]);
            Assert.Equal(1f, device.Volume[1]);
        }
    }

    // ---------------------------------------------------------------- named sounds and clicks

    [Theory]
    [InlineData(ClickType.PlayBtn, "Play")]
    [InlineData(ClickType.BackBtn, "Back")]
    [InlineData(ClickType.Error, "Err")]
    [InlineData((ClickType)7, "Play")] // any other value keeps the clip it has
    public void A_click_stops_the_one_playing_and_plays_its_clip_on_the_same_source(ClickType type, string clip)
    {
        var (tw, device) = NewWorld();
        using (tw)
        {
            var m = NamedSounds();
            tw.Frames(1);
            // This first click puts a sound in progress and is recorded as Calls[0]. The second
            // click must then add a stop of voice 0 followed by a play of voice 1, in that order,
            // leaving a single voice alive so clicks do not pile up.
            m.OnClickSound(ClickType.PlayBtn);
            tw.Frames(1);
            var source = m.Audios[0].source!;
            Assert.True(source.IsPlaying);
            m.OnClickSound(type);
            tw.Frames(1);
            Assert.Same(source, m.Audios[0].source);
            Assert.Equal(clip, source.Clip!.Name);
            Assert.Equal(("stop", 0, 0f, "Play"), device.Calls[1]);
            Assert.Equal(("play", 1, 1f, clip), device.Calls[2]);
            Assert.Equal(1, AudioSystem.Of(tw.World).VoiceCount);
        }
    }

    [Fact]
    public void A_missing_or_differently_written_name_plays_nothing_and_changes_nothing()
    {
        var (tw, device) = NewWorld();
        using (tw)
        {
            var m = NamedSounds();
            tw.Frames(1);
            m.PlaySound("Nope");
            // Names are matched as written, so a lower-case spelling finds no entry. An unknown
            // name is ignored without an exception in each of the calls here.
            m.PlaySound("btnclick");
            m.PlaySound_Clip("Nope", ErrorClip, false, 2f);
            m.SetSoundClip("Nope", ErrorClip);
            // The name is valid here but the clip is null. The entry keeps the clip it had, which
            // the last assertion confirms by still finding "Play".
            m.SetSoundClip(Audio_Manager.BtnClick, null);
            m.StopSound("Nope");
            tw.Frames(1);
            Assert.Empty(device.Calls);
            Assert.Equal("Play", m.Audios[0].source!.Clip!.Name);
        }
    }

    [Fact]
    public void PlaySound_Clip_leaves_a_playing_sound_alone_when_asked_to_check_and_restarts_it_otherwise()
    {
        var (tw, device) = NewWorld();
        using (tw)
        {
            var m = NamedSounds();
            tw.Frames(1);
            m.PlaySound(Audio_Manager.BtnClick);
            tw.Frames(1);
            // The third argument asks for a check first. As the sound is still playing, neither
            // the voice nor the clip changes, and the new value of 2 is not used. With false
            // below, the clip is swapped and voice 1 starts with that value.
            m.PlaySound_Clip(Audio_Manager.BtnClick, ErrorClip, true, 2f);
            tw.Frames(1);
            Assert.Equal(1, device.Count("play"));
            Assert.Equal("Play", m.Audios[0].source!.Clip!.Name);
            m.PlaySound_Clip(Audio_Manager.BtnClick, ErrorClip, false, 2f);
            tw.Frames(1);
            Assert.Equal(("play", 1, 2f, "Err"), device.Calls[^1]);
        }
    }

    /// <summary>
    /// The override is a fallback and not a replacement: it is heard only when there is no
    /// Audio_Manager but an AudioManager exists. With neither present the click is silent and does
    /// not throw.
    /// </summary>
    [Theory]
    [InlineData(true, true, "Play")]      // the named click, never the override
    [InlineData(false, true, "Override")]
    [InlineData(true, false, "Play")]
    [InlineData(false, false, null)]
    public void A_button_click_sounds_through_the_named_sounds_first_then_the_override(bool named, bool settings, string? heard)
    {
        var (tw, device) = NewWorld();
        using (tw)
        {
            if (named) NamedSounds();
            if (settings) SettingsSounds(ProfileGroup.Bgm, ProfileGroup.Sfx);
            var b = new Entity("Button").AddComponent<Button>();
            var click = b.Entity.AddComponent<Audio_OnClick>();
            click.ClickSoundTypeIs = ClickType.PlayBtn;
            click.AudioClipOverride = OverrideClip;
            tw.Frames(1);
            b.OnClick.RemoveAllListeners(); // a screen handing its buttons to a new owner
            // The feedback event is raised instead of OnClick, whose listeners were just cleared.
            // The sound has to be attached to this separate event during the frame above, or
            // handing the button to a new owner would mute it.
            b.OnClickFeedback.Invoke();
            tw.Frames(1);
            if (heard == null) Assert.Empty(device.Calls);
            else Assert.Equal(heard, Assert.Single(device.Calls, c => c.Op == "play").Clip);
        }
    }

    /// <summary>
    /// The mask holds one bit per layer, so 1 &lt;&lt; 5 is 32 and matches layer 5, while 1
    /// &lt;&lt; 6 is 64 and does not.
    /// </summary>
    [Theory]
    [InlineData(5, 1 << 5, 1)]      // the floor's layer is in the mask: one sound on landing, none while it rests
    [InlineData(5, 1 << 6, 0)]      // another layer: silence
    public void A_body_sounds_once_when_it_starts_touching_something_on_a_listed_layer(int floorLayer, int mask, int plays)
    {
        using var f = new Bonkaroo.Tests.Physics.PhysicsFixture();
        var device = new RecordingDevice();
        AudioSystem.Of(f.World).Device = device;
        var floor = f.Floor();
        floor.Layer = floorLayer;
        var ball = f.Ball(new System.Numerics.Vector3(0, 1.5f, 0));
        var hit = ball.AddComponent<PlaySfxOnHit>();
        hit.sfx = PlayClip;
        hit.audioSource = ball.AddComponent<AudioSource>();
        // With play on awake switched off, the only thing that can add to the play count is the
        // contact itself.
        hit.audioSource.PlayOnAwake = false;
        hit.interactableLayerMask = mask;
        f.Step(60); // lands after about 0.45 s and rests
        Assert.Equal(plays, device.Count("play"));
    }

    [Fact]
    public void The_sound_buttons_show_only_the_one_that_changes_the_state()
    {
        var (tw, _) = NewWorld();
        using (tw)
        {
            SettingsSounds(ProfileGroup.Bgm, ProfileGroup.Sfx);
            var on = new Entity("On").AddComponent<Button>();
            var off = new Entity("Off").AddComponent<Button>();
            var v = new Entity("Volume").AddComponent<VolumeSettings>();
            v.SoundBtnOn = on;
            v.SoundBtnOff = off;
            tw.Frames(1);
            Assert.True(off.Entity.ActiveSelf && !on.Entity.ActiveSelf); // sound is on: only "off" is offered
            // Switching off stores 0.0001 and not 0. That is where 20·log10 reaches -80 dB, so the
            // mixer ends at the same level as a true zero. The visible button swaps within the
            // same call, with no frame needed.
            off.OnClick.Invoke();
            Assert.Equal(-80f, Db("SfxVolume"));
            Assert.Equal(0.0001f, PlayerPrefs.GetFloat("SfxVolume", -1f));
            Assert.True(on.Entity.ActiveSelf && !off.Entity.ActiveSelf);
            on.OnClick.Invoke();
            Assert.Equal(0f, Db("SfxVolume"));
            Assert.True(off.Entity.ActiveSelf && !on.Entity.ActiveSelf);
        }
    }

    // ---------------------------------------------------------------- vibration

    private static VibrationManager Vibration()
    {
        // Runs one frame after adding the manager, so its start-up has read the stored switch, or
        // stored the default of 1, before the caller checks anything. A stored value under test
        // must be written before this call.
        var m = new Entity("Vibration").AddComponent<VibrationManager>();
        World.Current.Frame(1f / 60f);
        return m;
    }

    [Fact]
    public void Vibration_is_on_by_default_and_each_kill_kind_is_felt_and_traced()
    {
        using var tw = new TestWorld();
        Trace.KeepInMemory = true;
        var m = Vibration();
        // The fallback of -1 differs from the expected 1, so this shows that start-up wrote the
        // default to the store and did not merely assume it.
        Assert.Equal(1, PlayerPrefs.GetInt("_$CanVibrate", -1));
        Assert.True(m.CanVibrate);
        Assert.True(HapticsDevice.Shared.Enabled);
        // The two kinds use different haptics: an enemy kill gives a plain vibration and a ragdoll
        // kill a heavy one. The trace lines are checked by position, so the order of these calls
        // matters.
        m.VibrateOnEnemyKilled();
        m.VibrateOnRagDollKilled();
        Assert.Equal(1, HapticsDevice.Shared.VibrateCount);
        Assert.Equal(1, HapticsDevice.Shared.HeavyCount);
        var lines = Trace.Lines.Where(l => l.Contains("\"event\":\"haptic\"")).ToArray();
        Assert.Equal(2, lines.Length);
        Assert.Contains("\"kind\":\"vibrate\"", lines[0]);
        Assert.Contains("\"kind\":\"heavy\"", lines[1]);
        Assert.DoesNotContain(tw.World.Roots, r => r.Name == "Haptic Cue"); // headless: only the trace
    }

    [Theory]
    [InlineData(true)]   // stored off
    [InlineData(false)]  // switched off by the settings card
    public void Vibration_off_means_no_haptic_and_no_vibration(bool storedOff)
    {
        using var tw = new TestWorld();
        Trace.KeepInMemory = true;
        if (storedOff) PlayerPrefs.SetInt("_$CanVibrate", 0);
        var m = Vibration();
        // Here the manager is already running with vibration on, and the card's component must
        // switch it off live. The stored value stays 1, as the last assertion checks.
        if (!storedOff) new Entity("Card").AddComponent<RagDollControl.Settings>().OnVibrationToggleChanged(false);
        Assert.False(m.CanVibrate);
        m.VibrateOnEnemyKilled();
        m.VibrateOnRagDollKilled();
        Assert.Equal(0, HapticsDevice.Shared.VibrateCount + HapticsDevice.Shared.HeavyCount);
        Assert.DoesNotContain(Trace.Lines, l => l.Contains("\"event\":\"haptic\""));
        // the settings component switches, it does not store
        Assert.Equal(storedOff ? 0 : 1, PlayerPrefs.GetInt("_$CanVibrate", -1));
    }

    [Fact]
    public void The_vibration_buttons_store_the_switch_and_a_missing_one_reads_as_off()
    {
        using var tw = new TestWorld();
        var s = new Entity("Vibration Buttons").AddComponent<VibrationSettings>();
        // No manager has started yet, so the key does not exist and the buttons read it as off.
        // That differs from the manager, which treats a missing key as on and stores 1 when it
        // starts on the next line.
        Assert.False(s.GetCanVibrationValue());
        var m = Vibration();
        s.OffBtnClick();
        Assert.Equal(0, PlayerPrefs.GetInt("_$CanVibrate", -1));
        Assert.False(m.CanVibrate);
        s.OnBtnClick();
        Assert.Equal(1, PlayerPrefs.GetInt("_$CanVibrate", -1));
        Assert.True(m.CanVibrate && s.GetCanVibrationValue());
    }

    // ---------------------------------------------------------------- the settings card

    [Fact]
    public void The_settings_card_stores_and_applies_each_switch_at_once()
    {
        var (tw, _) = NewWorld();
        using (tw)
        {
            // The managers must exist before the card is built, since its toggles show and change
            // their levels.
            GameAudio.Ensure();
            var canvas = UiFactory.Canvas("Screen");
            var card = SettingsPanel.Build(canvas.Transform);
            tw.Frames(1);
            card.ShowPanel();
            tw.Frames(1);
            Assert.True(card.soundToggle!.IsOn && card.musicToggle!.IsOn && card.vibrationToggle!.IsOn);

            // No frame runs between these assignments and the checks below, so each toggle has to
            // store and apply its change inside its own change handler. Muting sound has to clear
            // both effects keys.
            card.soundToggle.IsOn = false;
            card.musicToggle.IsOn = false;
            card.vibrationToggle.IsOn = false;
            Assert.Equal(-80f, Db("SfxVolume"));
            Assert.Equal(-80f, Db("BgmVolume"));
            Assert.Equal(0f, PlayerPrefs.GetFloat("_Sound", -1f));
            Assert.Equal(0f, PlayerPrefs.GetFloat("SfxVolume", -1f));
            Assert.Equal(0f, PlayerPrefs.GetFloat("BgmVolume", -1f));
            Assert.Equal(0, PlayerPrefs.GetInt("_$CanVibrate", -1));
            Assert.False(HapticsDevice.Shared.Enabled);
            Assert.False(card.soundOnIcon!.ActiveSelf);
            Assert.True(card.soundOffIcon!.ActiveSelf);

            // Turning one switch back on must leave the others alone: music returns to 0 dB while
            // effects stay at the floor.
            card.musicToggle.IsOn = true;
            Assert.Equal(0f, Db("BgmVolume"));
            Assert.Equal(-80f, Db("SfxVolume"));
        }
    }

    // ---------------------------------------------------------------- music

    [Theory]
    [InlineData(true, 48, 120f)]
    [InlineData(false, 64, 140f)]
    public void A_music_loop_is_whole_beats_of_whole_samples_and_its_seam_is_like_any_other_step(bool menu, int beats, float bpm)
    {
        var clip = menu ? UiSounds.MenuMusic : UiSounds.ArenaMusic;
        // Length in seconds is beats·60/bpm: 48 beats at 120 make 24 s and 64 beats at 140 make
        // about 27.43 s. Multiplied by the sample rate this must equal the sample count when
        // rounded to a whole sample, or the loop would drift off the beat.
        Assert.Equal(beats * 60f / bpm * clip.SampleRate, clip.SampleCount, 0);
        Assert.InRange(clip.Length, 20f, 40f);
        var s = clip.Samples;
        var steps = new float[s.Length - 1];
        for (int i = 0; i < steps.Length; i++) steps[i] = MathF.Abs(s[i + 1] - s[i]);
        Array.Sort(steps);
        // When the clip loops, the last sample is followed by the first, and too large a jump
        // there is heard as a click. It is compared with the sorted steps inside the clip and may
        // not exceed the one at the 99 percent position.
        float seam = MathF.Abs(s[0] - s[^1]);
        Assert.True(seam <= steps[(int)(steps.Length * 0.99)], $"the seam jumps {seam}");
        // not silent at the ends (a fade would hide the seam rather than mend it)
        Assert.True(MathF.Abs(s[^1]) + MathF.Abs(s[^2]) + MathF.Abs(s[0]) + MathF.Abs(s[1]) > 1e-4f);
    }

    [Fact]
    public void The_music_follows_the_scene_on_the_music_group_and_the_managers_live_across_loads()
    {
        var (tw, device) = NewWorld();
        using (tw)
        {
            tw.World.Scenes.Register(1, "Menu", () => new Entity("Menu Stuff"));
            tw.World.Scenes.Register(3, "Arena", () => new Entity("Arena Stuff"));
            tw.World.Scenes.Register(9, "Playground", () => { });
            GameAudio.Install(tw.World);
            tw.World.Scenes.LoadNow(1);
            var root = GameAudio.Root!;
            var music = root.GetComponentInChildren<GameMusic>()!.Source!;
            tw.Frames(2);
            Assert.Same(UiSounds.MenuMusic, music.Clip);
            Assert.True(music.IsPlaying && music.Loop);
            Assert.Same(GameMixer.Bgm(GameMixer.Current), music.OutputGroup);
            Assert.InRange(music.Volume, 0.2f, 0.5f); // under the effects, which play at full volume

            tw.World.Scenes.LoadNow(3);
            tw.Frames(2);
            Assert.Same(root, GameAudio.Root);
            // The static instance must still be the manager under the surviving root, so the
            // second load has not put a new one in its place.
            Assert.Same(Audio_Manager.instance, root.GetComponentInChildren<Audio_Manager>());
            Assert.Same(UiSounds.ArenaMusic, music.Clip);
            // Two plays over two scenes means each track was started once and not restarted by the
            // frames in between.
            Assert.Equal(2, device.Calls.Count(c => c.Op == "play" && c.Clip.EndsWith("Music")));

            // This scene has no track of its own, so the music has to stop instead of carrying on
            // with the arena's.
            tw.World.Scenes.LoadNow(9);
            tw.Frames(1);
            Assert.False(music.IsPlaying);
        }
    }

    [Fact]
    public void Every_game_button_of_a_scene_gets_a_click_sound_that_fits_its_name()
    {
        using var tw = new TestWorld();
        var canvas = UiFactory.Canvas("Menu");
        var play = UiFactory.Panel("Play Button", canvas.Transform).Entity.AddComponent<Button>();
        var close = UiFactory.Panel("Close Skip", canvas.Transform).Entity.AddComponent<Button>();
        // This canvas takes the sorting order of the platform's overlay. Its button is named
        // "Close" much like the one above, so only the canvas it sits on can explain why it gets
        // no click sound.
        var overlay = UiFactory.Canvas("Ad", Bonkaroo.Platform.Ui.Overlay.SortingOrder);
        var adClose = UiFactory.Panel("Close", overlay.Transform).Entity.AddComponent<Button>();
        GameAudio.GiveClicks();
        Assert.Equal(ClickType.PlayBtn, play.Entity.GetComponent<Audio_OnClick>()!.ClickSoundTypeIs);
        Assert.Equal(ClickType.BackBtn, close.Entity.GetComponent<Audio_OnClick>()!.ClickSoundTypeIs);
        Assert.Null(adClose.Entity.GetComponent<Audio_OnClick>());
    }
}
