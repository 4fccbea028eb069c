/*
 * Checks audio playback, the mixer, clip data and the synthesised effects. Playback tests open a
 * TestWorld, create sources with Source, step time with Frames and look at the source's state or
 * at the calls that reached a RecordingDevice installed on the world's AudioSystem. The frame that
 * starts a voice adds no time to it, so the expected times count one frame fewer than were run.
 * Mixer, clip and synthesis tests mostly need no world and inspect the returned values directly.
 */
using Bonkaroo.Engine;
using Bonkaroo.Engine.Audio;
using Bonkaroo.Game.Content.Effects;
using Bonkaroo.Tests.Core;
using Xunit;

namespace Bonkaroo.Tests.Audio;

/// <summary>A device that plays nothing and writes down what it was asked.</summary>
public sealed class RecordingDevice : IAudioDevice
{
    /// <summary>
    /// Value holds the pitch for "play", the new volume for "volume", the new pitch for "pitch" and
    /// 0 for the rest. The volume given to Play goes only into the Volume table.
    /// </summary>
    public readonly List<(string Op, int Handle, float Value, string Clip)> Calls = new();
    /// <summary>
    /// Last volume per handle, kept after the voice stops.
    /// </summary>
    public readonly Dictionary<int, float> Volume = new();
    private int _next;
    /// <summary>
    /// Later calls carry only a handle, so the clip's name is remembered here. A handle that Play
    /// never gave out throws on lookup and so fails the test.
    /// </summary>
    private readonly Dictionary<int, string> _clips = new();

    public bool IsReady => true;

    public int Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        // Handles count up from 0 in order of play, which lets tests read Volume[0] for the first
        // sound and Volume[1] for the second.
        int h = _next++;
        _clips[h] = clip.Name;
        Volume[h] = volume;
        Calls.Add(("play", h, pitch, clip.Name));
        return h;
    }

    public void Stop(int handle) => Calls.Add(("stop", handle, 0, _clips[handle]));
    public void SetPaused(int handle, bool paused) => Calls.Add((paused ? "pause" : "resume", handle, 0, _clips[handle]));

    public void SetVolume(int handle, float volume)
    {
        Volume[handle] = volume;
        Calls.Add(("volume", handle, volume, _clips[handle]));
    }

    public void SetPitch(int handle, float pitch) => Calls.Add(("pitch", handle, pitch, _clips[handle]));
    public void Update() { }

    public int Count(string op) => Calls.Count(c => c.Op == op);
}

public class AudioTests
{
    /// <summary>
    /// An eighth of a second is exact in binary floating point, so adding frames up gives no
    /// rounding error and a 1 s clip ends on a precise frame.
    /// </summary>
    private const float Dt = 0.125f;

    /// <summary>
    /// The tests using it depend on the clip's length alone; 8000 samples per second keeps the
    /// buffers small.
    /// </summary>
    private static AudioClip Silence(string name, float seconds) => AudioClip.Synthesize(name, seconds, _ => 0f, 8000);

    private static AudioSource Source(AudioClip? clip = null, bool playOnAwake = false)
    {
        var e = new Entity("Speaker");
        AudioSource s;
        // Holds the component's callbacks back until the clip and PlayOnAwake are set; otherwise
        // the source could wake without them. The scope comes from World.Current, so the test must
        // open its TestWorld first.
        using (World.Current.DeferCallbacks())
        {
            s = e.AddComponent<AudioSource>();
            s.Clip = clip;
            s.PlayOnAwake = playOnAwake;
        }
        return s;
    }

    [Theory]
    [InlineData(1f, 1f, 8)]
    [InlineData(2f, 1f, 4)]     // twice as fast, half as long
    [InlineData(0.5f, 1f, 16)]
    [InlineData(1f, 0f, 8)]     // the time scale does not slow sound
    public void A_clip_plays_for_its_length_over_the_pitch(float pitch, float timeScale, int framesCounted)
    {
        using var tw = new TestWorld();
        var s = Source(Silence("Beep", 1f));
        s.Pitch = pitch;
        tw.World.Clock.TimeScale = timeScale;
        s.Play();
        Assert.True(s.IsPlaying);
        // At pitch 1, eight frames are one to start and seven counted, 0.875 s of 1 s, so it still
        // plays; the ninth reaches 1 s and ends it. At pitch 2 each frame covers 0.25 s, so the
        // fifth ends it.
        tw.Frames(framesCounted, Dt); // the first frame starts it, the next ones count
        Assert.True(s.IsPlaying);
        tw.Frames(1, Dt);
        Assert.False(s.IsPlaying);
        Assert.Equal(0, AudioSystem.Of(tw.World).VoiceCount);
    }

    [Fact]
    public void A_loop_plays_on_and_reports_its_time_within_the_clip()
    {
        using var tw = new TestWorld();
        var device = new RecordingDevice();
        AudioSystem.Of(tw.World).Device = device;
        var s = Source(Silence("Music", 1f));
        s.Loop = true;
        s.Play();
        tw.Frames(1 + 20, Dt); // 2.5 s in
        Assert.True(s.IsPlaying);
        // 2.5 s into a 1 s loop is two full rounds and 0.5 s.
        Assert.Equal(0.5f, s.Time, 4);
        // Wrapping round must not start the sound again: the device was told to loop when it was
        // played.
        Assert.Equal(1, device.Count("play"));
        s.Stop();
        Assert.False(s.IsPlaying);
        Assert.Equal(1, device.Count("stop"));
    }

    [Fact]
    public void One_shots_overlap_keep_the_source_playing_and_stop_with_it()
    {
        using var tw = new TestWorld();
        var device = new RecordingDevice();
        AudioSystem.Of(tw.World).Device = device;
        // The source has no clip of its own; each one-shot brings its own.
        var s = Source();
        var hit = Silence("Hit", 0.5f);
        s.PlayOneShot(hit);
        tw.Frames(2, Dt);
        s.PlayOneShot(hit, 0.5f);
        Assert.True(s.IsPlaying);
        // The first shot has now counted 1 + 4 frames, 0.625 s, past its 0.5 s. The second used
        // one frame to start and counted three, 0.375 s.
        tw.Frames(4, Dt); // the first is over, the second not
        Assert.True(s.IsPlaying);
        Assert.Equal(2, device.Count("play"));
        // Handle 1 is the second shot, and its volume scale of 0.5 reaches the device.
        Assert.Equal(0.5f, device.Volume[1], 4);
        s.Stop();
        Assert.False(s.IsPlaying);
        tw.Frames(1, Dt);
        Assert.Equal(0, AudioSystem.Of(tw.World).VoiceCount);
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-6f, 0.501f)]
    [InlineData(-20f, 0.1f)]
    [InlineData(6f, 1.995f)]
    [InlineData(-80f, 0f)]
    [InlineData(-200f, 0f)]
    public void Decibels_convert_to_gain_and_back(float db, float linear)
    {
        // Gain is 10^(dB/20), so -20 gives 0.1 and -6 about 0.501.
        Assert.Equal(linear, AudioMixer.DbToLinear(db), 3);
        // Anything at or below -80 dB is silence. Gain 0 has no finite logarithm, so converting
        // back gives the floor of -80, also for -200.
        Assert.Equal(Math.Max(db, -80f), AudioMixer.LinearToDb(linear), 1);
    }

    [Theory]
    [InlineData("SfxVolume", -6f, 0.8f * 0.501f)]
    [InlineData("MasterVolume", -6f, 0.8f * 0.501f)]
    [InlineData("MusicVolume", -6f, 0.8f)]   // another group: no change
    [InlineData("SfxVolume", -80f, 0f)]
    public void Exposed_mixer_volumes_scale_the_sources_playing_into_their_group(string parameter, float db, float expected)
    {
        using var tw = new TestWorld();
        var audio = AudioSystem.Of(tw.World);
        var device = new RecordingDevice();
        audio.Device = device;
        // Five seconds is far longer than the frames run, so the voice is still alive when the
        // mixer changes.
        var s = Source(Silence("Hit", 5f));
        s.OutputGroup = audio.Mixer.Sfx;
        s.Volume = 0.8f;
        s.Play();
        tw.Frames(2, Dt);
        Assert.True(audio.Mixer.SetFloat(parameter, db));
        tw.Frames(1, Dt);
        // Expected is source volume times group gain, 0.8 × 0.501 ≈ 0.401. The change comes after
        // the start, so it has to reach a voice that is already sounding.
        Assert.Equal(expected, device.Volume[0], 3);
        Assert.True(audio.Mixer.GetFloat(parameter, out var back));
        Assert.Equal(db, back);
    }

    [Fact]
    public void Group_volumes_multiply_down_the_tree_and_unknown_parameters_are_refused()
    {
        var mixer = new AudioMixer();
        mixer.SetFloat("MasterVolume", -6f);
        mixer.SetFloat("SfxVolume", -6f);
        // Sfx lies below Master, so both cuts apply: 0.501 × 0.501 ≈ 0.251. Music only gets
        // Master's.
        Assert.Equal(0.251f, mixer.Sfx.EffectiveVolume, 3);
        Assert.Equal(0.501f, mixer.Music.EffectiveVolume, 3);
        Assert.False(mixer.SetFloat("VoiceVolume", 0f));
        Assert.False(mixer.GetFloat("VoiceVolume", out _));
        // Adding the group is what makes its parameter known; the same name was refused just
        // above. Three levels at -6 dB give 0.501³ ≈ 0.126.
        var voice = mixer.AddGroup("Voice", mixer.Sfx, "VoiceVolume");
        Assert.True(mixer.SetFloat("VoiceVolume", -6f));
        Assert.Equal(0.126f, voice.EffectiveVolume, 3);
    }

    [Fact]
    public void Mute_silences_without_stopping_the_clock()
    {
        using var tw = new TestWorld();
        var device = new RecordingDevice();
        AudioSystem.Of(tw.World).Device = device;
        var s = Source(Silence("Engine", 1f));
        s.Play();
        tw.Frames(2, Dt);
        s.Mute = true;
        tw.Frames(1, Dt);
        Assert.Equal(0f, device.Volume[0]);
        Assert.True(s.IsPlaying);
        // Two counted frames, the second of them muted: 2 × 0.125 = 0.25.
        Assert.Equal(0.25f, s.Time, 4);
        s.Mute = false;
        tw.Frames(1, Dt);
        Assert.Equal(1f, device.Volume[0]);
    }

    [Fact]
    public void Pause_holds_the_time_and_unpause_carries_on()
    {
        using var tw = new TestWorld();
        var device = new RecordingDevice();
        AudioSystem.Of(tw.World).Device = device;
        var s = Source(Silence("Tune", 1f));
        s.Play();
        tw.Frames(3, Dt);
        s.Pause();
        // Ten frames are 1.25 s, longer than the clip, so a clock that kept running would have
        // ended it.
        tw.Frames(10, Dt);
        Assert.False(s.IsPlaying);
        Assert.True(s.IsPaused);
        Assert.Equal(0.25f, s.Time, 4);
        s.UnPause();
        tw.Frames(2, Dt);
        // Both frames after UnPause count, as no new start is needed: 0.25 + 0.25.
        Assert.Equal(0.5f, s.Time, 4);
        // The exact list also shows that the same voice resumes without a second play, and that an
        // unchanged volume or pitch is not sent again.
        Assert.Equal(new[] { "play", "pause", "resume" }, device.Calls.Select(c => c.Op).ToArray());
    }

    [Fact]
    public void A_delayed_play_counts_as_playing_and_reaches_the_device_after_the_delay()
    {
        using var tw = new TestWorld();
        var device = new RecordingDevice();
        AudioSystem.Of(tw.World).Device = device;
        var s = Source(Silence("Jingle", 1f));
        s.PlayDelayed(0.5f);
        // Three frames make 0.375 s, short of the 0.5 s delay; the fourth reaches it.
        tw.Frames(3, Dt);
        Assert.True(s.IsPlaying);
        Assert.Equal(0, device.Count("play"));
        tw.Frames(1, Dt);
        Assert.Equal(1, device.Count("play"));
    }

    [Fact]
    public void Disabling_or_destroying_a_source_stops_its_sounds_and_play_on_awake_starts_them()
    {
        using var tw = new TestWorld();
        var device = new RecordingDevice();
        AudioSystem.Of(tw.World).Device = device;
        var a = Source(Silence("Loop", 1f), playOnAwake: true);
        var b = Source(Silence("Loop", 1f), playOnAwake: true);
        // Set before the first frame runs, so both sounds are loops by the time the device is
        // asked to play them.
        a.Loop = b.Loop = true;
        tw.Frames(1, Dt);
        Assert.Equal(2, device.Count("play"));
        a.Enabled = false;
        tw.World.Destroy(b.Entity);
        tw.Frames(1, Dt);
        // One stop comes from disabling a, the other from destroying b's entity.
        Assert.Equal(2, device.Count("stop"));
        Assert.Equal(0, AudioSystem.Of(tw.World).VoiceCount);
        a.Enabled = true; // plays on enable again
        tw.Frames(1, Dt);
        Assert.Equal(3, device.Count("play"));
    }

    [Fact]
    public void A_device_installed_late_picks_up_the_loops_already_playing()
    {
        using var tw = new TestWorld();
        var music = Source(Silence("Music", 1f));
        music.Loop = true;
        music.Play();
        var hit = Source(Silence("Hit", 1f));
        hit.Play();
        // Both sounds start and advance before the recording device is there.
        tw.Frames(2, Dt);
        var device = new RecordingDevice();
        AudioSystem.Of(tw.World).Device = device;
        tw.Frames(1, Dt);
        // Only the loop is handed to the new device; the clip that plays once is not started
        // partway through.
        Assert.Equal(new[] { "Music" }, device.Calls.Where(c => c.Op == "play").Select(c => c.Clip).ToArray());
        Assert.True(hit.IsPlaying); // still counted, just not heard
    }

    [Fact]
    public void Clips_keep_their_length_and_are_cleaned_of_bad_samples()
    {
        // The function gets the time in seconds. Sample 100 falls at about 0.005 s (NaN, stored as
        // 0), sample 3000 at 0.136 s (3, clamped to 1) and sample 10000 at 0.45 s (-0.25, kept).
        var clip = AudioClip.Synthesize("Odd", 0.5f, t => t < 0.1f ? float.NaN : t < 0.2f ? 3f : -0.25f, 22050);
        Assert.Equal(11025, clip.SampleCount);
        Assert.Equal(0.5f, clip.Length, 5);
        Assert.Equal(0f, clip.Samples[100]);
        Assert.Equal(1f, clip.Samples[3000]);
        Assert.Equal(-0.25f, clip.Samples[10000]);
        var back = AudioClip.FromPcm16("Back", 22050, clip.ToPcm16());
        // Sixteen bits round the value slightly, so it is compared to three decimals.
        Assert.Equal(-0.25f, back.Samples[10000], 3);
        Assert.NotEqual(clip.Id, back.Id);
    }

    /// <summary>
    /// Each name picks a recipe in the switch below and must also equal the clip's own Name. A name
    /// added here without its own arm falls through to Squeak and fails that check.
    /// </summary>
    public static TheoryData<string, float> Recipes => new()
    {
        { "Pop", 0.16f }, { "Thump", 0.35f }, { "GlassBreak", 0.75f }, { "Whoosh", 0.35f }, { "CannonBoom", 1.1f },
        { "Click", 0.045f }, { "Coin", 0.45f }, { "WinJingle", 1.34f }, { "Squeak", 0.42f },
    };

    [Theory]
    [MemberData(nameof(Recipes))]
    public void Synthesised_effects_are_the_right_length_loud_clean_and_click_free(string recipe, float seconds)
    {
        var clip = recipe switch
        {
            "Pop" => SoundSynth.Pop(),
            "Thump" => SoundSynth.Thump(),
            "GlassBreak" => SoundSynth.GlassBreak(),
            "Whoosh" => SoundSynth.Whoosh(),
            "CannonBoom" => SoundSynth.CannonBoom(),
            "Click" => SoundSynth.Click(),
            "Coin" => SoundSynth.Coin(),
            "WinJingle" => SoundSynth.WinJingle(),
            _ => SoundSynth.Squeak(),
        };
        Assert.Equal(recipe, clip.Name);
        // The length is a whole number of samples, so it may miss the nominal seconds by up to
        // one.
        Assert.True(MathF.Abs(clip.Length - seconds) <= 1f / clip.SampleRate, $"{clip.Length} s");
        var s = clip.Samples;
        foreach (var x in s) Assert.True(float.IsFinite(x) && MathF.Abs(x) <= 1f);
        Assert.InRange(clip.Peak, 0.85f, 0.95f);
        // A sound that begins or ends away from zero jumps against the silence around it, which is
        // heard as a click.
        Assert.True(MathF.Abs(s[0]) < 0.01f && MathF.Abs(s[^1]) < 0.01f, "starts or ends with a click");
        // not a DC offset or a near-silent clip dressed up by the normalisation
        double mean = 0, energy = 0;
        foreach (var x in s) { mean += x; energy += x * x; }
        Assert.True(Math.Abs(mean / s.Length) < 0.05, $"offset {mean / s.Length}");
        // The root mean square catches what the peak cannot: one spike of 0.9 in near silence
        // passes the peak check but fails here.
        Assert.True(Math.Sqrt(energy / s.Length) > 0.05, "too quiet");
    }

    [Fact]
    public void The_same_recipe_renders_the_same_samples()
    {
        // Two separate renders must agree sample for sample, so any noise in the recipe has to
        // repeat from call to call.
        Assert.True(SoundSynth.GlassBreak().Samples.SequenceEqual(SoundSynth.GlassBreak().Samples));
        Assert.False(SoundSynth.Pop(1f).Samples.SequenceEqual(SoundSynth.Pop(1.5f).Samples));
    }

    [Fact]
    public void Playing_sounds_allocates_nothing_per_frame_once_warm()
    {
        using var tw = new TestWorld();
        var audio = AudioSystem.Of(tw.World);
        // RecordingDevice grows its lists with each call, which would be counted as allocation by
        // the audio system.
        audio.Device = new CountingDevice();
        var music = Source(Silence("Music", 2f));
        music.Loop = true;
        music.OutputGroup = audio.Mixer.Music;
        var sfx = Source();
        sfx.OutputGroup = audio.Mixer.Sfx;
        var hit = Silence("Hit", 0.2f);
        // Runs the same 120 frames whether or not music plays, so whatever the world itself
        // allocates appears in both results and cancels out. The counter covers the current thread
        // only, so tests running in parallel do not disturb it.
        long Measure()
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 120; i++)
            {
                // Once music plays, this asks for 24 one-shots, one every fifth frame.
                if (i % 5 == 0 && music.IsPlaying) sfx.PlayOneShot(hit, 0.7f);
                // Steps from 0 to -19 dB and round again, so the effects group's gain changes
                // every frame while measuring.
                audio.Mixer.SetFloat("SfxVolume", -(i % 20));
                tw.Frames(1);
            }
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        // Lets first-time work finish before the baseline is taken.
        tw.Frames(5);
        long idle = Measure(); // nothing plays yet: one-shots are not asked for
        music.Play();
        tw.Frames(60);
        for (int i = 0; i < 8; i++) sfx.PlayOneShot(hit); // grows the voice table once
        tw.Frames(30);
        Assert.Equal(idle, Measure());
        // Music plus at least one shot from the last few frames must still be sounding, which
        // proves that the measured run really played something.
        Assert.True(audio.VoiceCount >= 2);
    }

    /// <summary>A device that keeps nothing, so the test measures the audio system alone.</summary>
    private sealed class CountingDevice : IAudioDevice
    {
        /// <summary>
        /// Gives each voice its own handle without storing anything.
        /// </summary>
        private int _next;
        public bool IsReady => true;
        public int Play(AudioClip clip, float volume, float pitch, bool loop) => _next++;
        public void Stop(int handle) { }
        public void SetPaused(int handle, bool paused) { }
        public void SetVolume(int handle, float volume) { }
        public void SetPitch(int handle, float pitch) { }
        public void Update() { }
    }
}
