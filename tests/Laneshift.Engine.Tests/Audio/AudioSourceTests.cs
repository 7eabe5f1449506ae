using Laneshift.Engine.Audio;
using Laneshift.Engine.Hosting;
using Laneshift.Engine.Scene;

namespace Laneshift.Engine.Tests.Audio;

public sealed class AudioSourceTests : IDisposable
{
    /// <summary>Keeps time like the silent device and remembers every voice it started.</summary>
    private sealed class RecordingDevice : IAudioDevice
    {
        private readonly SilentAudioDevice _inner = new();
        public List<(AudioClip Clip, IAudioVoice Voice)> Voices { get; } = new();
        public bool Available => false;
        public IAudioVoice Play(AudioClip clip, float volume, bool loop)
        {
            var v = _inner.Play(clip, volume, loop);
            Voices.Add((clip, v));
            return v;
        }
        public void Update() { }
        public void Dispose() { }
    }

    private readonly RecordingDevice _device = new();
    private readonly GameHost _host;
    private readonly AudioClip _tenthSecond = new("beep", new float[4410], 44100);
    private readonly SceneObject _parent;
    private readonly AudioSource _source;

    public AudioSourceTests()
    {
        _host = new GameHost(new HostOptions(), new HeadlessPlatform(1f / 60f, 1280, 720, _device));
        _parent = new SceneObject("parent");
        _source = new SceneObject("speaker", _parent.Transform).AddComponent<AudioSource>();
        _source.Clip = _tenthSecond;
        _host.Frame();
    }

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void Play_ends_with_its_clip_unless_looping(bool loop, bool playingAfterASecond)
    {
        _source.Loop = loop;
        _source.Play();
        Assert.True(_source.IsPlaying);
        _host.StepSeconds(1f);
        Assert.Equal(playingAfterASecond, _source.IsPlaying);
    }

    [Theory]
    [InlineData("object")]
    [InlineData("parent")]
    [InlineData("component")]
    public void Deactivating_stops_every_voice_and_an_inactive_source_plays_nothing(string what)
    {
        void Set(bool on)
        {
            switch (what)
            {
                case "object": _source.SceneObject.SetActive(on); break;
                case "parent": _parent.SetActive(on); break;
                default: _source.Enabled = on; break;
            }
        }

        _source.Loop = true;
        _source.Play();
        _source.PlayOneShot(_tenthSecond);
        Set(false);
        Assert.False(_source.IsPlaying);
        Assert.All(_device.Voices, v => Assert.False(v.Voice.IsPlaying));

        int voices = _device.Voices.Count;
        _source.Play();
        _source.PlayOneShot(_tenthSecond);
        Assert.Equal(voices, _device.Voices.Count);
        Assert.False(_source.IsPlaying);

        Set(true);
        Assert.False(_source.IsPlaying); // coming back does not resume
        _source.Play();
        Assert.True(_source.IsPlaying);
    }

    [Fact]
    public void OneShots_play_over_the_clip_end_on_their_own_and_follow_the_source_volume()
    {
        _source.Volume = 0.5f;
        _source.PlayOneShot(_tenthSecond, 0.5f);
        _source.PlayOneShot(_tenthSecond);
        Assert.Equal(2, _source.OneShotsPlayed);
        Assert.Same(_tenthSecond, _source.LastOneShot);
        Assert.Equal(0.25f, _device.Voices[0].Voice.Volume);
        Assert.True(_source.IsPlaying);

        _source.Volume = 0.8f;
        Assert.Equal(0.4f, _device.Voices[0].Voice.Volume, 5);
        Assert.Equal(0.8f, _device.Voices[1].Voice.Volume, 5);

        _host.StepSeconds(0.2f);
        Assert.False(_source.IsPlaying);
    }

    [Fact]
    public void SilentDevice_plays_a_finished_handed_back_voice_again_and_never_one_still_playing()
    {
        var device = new SilentAudioDevice();
        var first = device.Play(_tenthSecond, 1f, loop: false);
        device.Recycle(first); // still playing: not taken back
        var second = device.Play(_tenthSecond, 1f, loop: false);
        Assert.NotSame(first, second);

        _host.StepSeconds(0.2f);
        Assert.False(first.IsPlaying);
        device.Recycle(first);
        device.Recycle(first); // handed back twice, kept once
        var again = device.Play(_tenthSecond, 0.3f, loop: false);
        Assert.Same(first, again);
        Assert.True(again.IsPlaying);
        Assert.Equal(0.3f, again.Volume);
        Assert.NotSame(first, device.Play(_tenthSecond, 1f, loop: false));
    }

    [Fact]
    public void Stop_silences_clip_and_one_shots()
    {
        _source.Loop = true;
        _source.Play();
        _source.PlayOneShot(_tenthSecond);
        _source.Stop();
        Assert.False(_source.IsPlaying);
        Assert.All(_device.Voices, v => Assert.False(v.Voice.IsPlaying));
    }

    [Theory]
    [InlineData(1.5f, 1f)]
    [InlineData(-1f, 0f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(0.3f, 0.3f)]
    public void Volume_is_clamped_to_zero_to_one(float set, float expected)
    {
        _source.Volume = set;
        Assert.Equal(expected, _source.Volume);
    }
}
