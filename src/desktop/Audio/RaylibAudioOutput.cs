using MallowDash.Platform;
using Raylib_cs;

namespace MallowDash.Desktop.Audio;

/// <summary>
/// Plays the game's sounds on the sound card through Raylib. Each clip becomes one Sound plus a
/// small pool of aliases (they share the samples; each is its own voice), so one-shots of the same
/// clip overlap instead of restarting one another. Looping clips play as music streams fed every
/// frame from pinned memory (Raylib streams from the buffer after the call returns).
/// Without an audio device everything still works silently: one warning, and voices keep their
/// timing so the game's "is it playing" questions get the same answers.
/// </summary>
public sealed unsafe class RaylibAudioOutput : IAudioOutput, IDisposable
{
    public const string NoDeviceWarning = "No audio device could be opened; the game runs without sound.";
    private const int VoicesPerClip = 4;

    private readonly bool enabled;
    private readonly VoiceClock silentClock = new();
    private readonly Dictionary<AudioClip, SoundPool> pools = new();
    private readonly Dictionary<AudioSource, Voice> voices = new();
    private readonly List<AudioSource> finished = new();
    private float master = 1f;
    private bool disposed;

    /// <param name="openDevice">Opens the device and says whether it is ready; tests pass one that fails.</param>
    public RaylibAudioOutput(Func<bool>? openDevice = null)
    {
        try { enabled = (openDevice ?? OpenRaylibDevice)(); }
        catch (Exception e)
        {
            enabled = false;
            Log.Warning($"Opening the audio device failed: {e.Message}");
        }
        if (!enabled) Log.Warning(NoDeviceWarning);
    }

    public bool deviceReady => enabled;

    /// <summary>
    /// Opens the sound device on a worker (a sound server can take a good part of a second to answer)
    /// while the window opens; the output made with the returned opener waits for it.
    /// </summary>
    public static Func<bool> OpenDeviceInBackground()
    {
        var opening = Task.Run(OpenRaylibDevice);
        return () => opening.GetAwaiter().GetResult();
    }

    private static bool OpenRaylibDevice()
    {
        Raylib.InitAudioDevice();
        return Raylib.IsAudioDeviceReady();
    }

    public float masterVolume
    {
        get => master;
        set
        {
            master = Math.Clamp(float.IsNaN(value) ? 1f : value, 0f, 1f);
            if (enabled) Raylib.SetMasterVolume(master);
        }
    }

    public void Play(AudioSource source, AudioClip clip, bool loop, float volume, float pitch)
    {
        Stop(source);
        silentClock.Start(source, clip, loop, pitch);
        if (!enabled) return;
        try
        {
            if (loop)
            {
                var music = MusicFor(clip);
                if (music is null) return;
                var m = music;
                Raylib.SetMusicVolume(m.music, volume);
                Raylib.SetMusicPitch(m.music, Math.Max(0.01f, Math.Abs(pitch)));
                Raylib.PlayMusicStream(m.music);
                voices[source] = new Voice(clip, -1, m);
            }
            else
            {
                if (StartVoice(clip, volume, pitch, source) is { } slot) voices[source] = new Voice(clip, slot, null);
            }
        }
        catch (Exception e) { Log.Error($"Playing '{clip.name}' failed: {e.Message}"); }
    }

    public void Stop(AudioSource source)
    {
        silentClock.Stop(source);
        if (!enabled || !voices.Remove(source, out var v)) return;
        if (v.music is { } m)
        {
            Raylib.StopMusicStream(m.music);
            m.inUse = false;
        }
        else if (pools.TryGetValue(v.clip, out var pool) && pool.owner[v.slot] == source)
        {
            Raylib.StopSound(pool.voices[v.slot]);
            pool.owner[v.slot] = null;
        }
    }

    public void PlayOneShot(AudioSource source, AudioClip clip, float volume, float pitch)
    {
        if (!enabled) return;
        StartVoice(clip, volume, pitch, owner: null);
    }

    /// <summary>Plays the clip on a free voice of its pool; a voice with an owner is one that owner can stop.</summary>
    private int? StartVoice(AudioClip clip, float volume, float pitch, AudioSource? owner)
    {
        var pool = PoolFor(clip);
        if (pool is null) return null;
        int slot = pool.Take();
        var sound = pool.voices[slot];
        Raylib.SetSoundVolume(sound, volume);
        Raylib.SetSoundPitch(sound, Math.Max(0.01f, Math.Abs(pitch)));
        Raylib.PlaySound(sound);
        pool.owner[slot] = owner;
        return slot;
    }

    public void SetVolume(AudioSource source, float volume)
    {
        if (!enabled || !voices.TryGetValue(source, out var v)) return;
        if (v.music is { } m) Raylib.SetMusicVolume(m.music, volume);
        else if (pools.TryGetValue(v.clip, out var pool)) Raylib.SetSoundVolume(pool.voices[v.slot], volume);
    }

    public void SetPitch(AudioSource source, float pitch)
    {
        silentClock.SetPitch(source, pitch);
        if (!enabled || !voices.TryGetValue(source, out var v)) return;
        float p = Math.Max(0.01f, Math.Abs(pitch));
        if (v.music is { } m) Raylib.SetMusicPitch(m.music, p);
        else if (pools.TryGetValue(v.clip, out var pool)) Raylib.SetSoundPitch(pool.voices[v.slot], p);
    }

    public bool IsPlaying(AudioSource source)
    {
        if (!enabled) return silentClock.IsPlaying(source);
        if (!voices.TryGetValue(source, out var v)) return false;
        if (v.music is not null) return true;
        return pools.TryGetValue(v.clip, out var pool) && pool.owner[v.slot] == source && Raylib.IsSoundPlaying(pool.voices[v.slot]);
    }

    /// <summary>Feeds the music streams; forgets voices that ended or were taken by a newer sound.</summary>
    public void Update()
    {
        if (!enabled) return;
        finished.Clear();
        foreach (var (source, v) in voices)
        {
            if (v.music is { } m) Raylib.UpdateMusicStream(m.music);
            else if (!pools.TryGetValue(v.clip, out var pool) || pool.owner[v.slot] != source || !Raylib.IsSoundPlaying(pool.voices[v.slot]))
                finished.Add(source);
        }
        foreach (var s in finished) voices.Remove(s);
    }

    private SoundPool? PoolFor(AudioClip clip)
    {
        if (pools.TryGetValue(clip, out var existing)) return existing.valid ? existing : null;
        var pool = new SoundPool();
        pools[clip] = pool;
        var bytes = Wav.Encode(clip);
        Wave wave;
        fixed (byte* p = bytes)
        fixed (byte* ext = ".wav\0"u8)
            wave = Raylib.LoadWaveFromMemory((sbyte*)ext, p, bytes.Length);
        var sound = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        // An alias of an invalid sound crashes Raylib: never make one.
        if (!Raylib.IsSoundValid(sound))
        {
            Log.Warning($"Sound '{clip.name}' could not be loaded; it stays silent.");
            return null;
        }
        pool.voices = new Sound[VoicesPerClip];
        pool.owner = new AudioSource?[VoicesPerClip];
        pool.voices[0] = sound;
        for (int i = 1; i < VoicesPerClip; i++) pool.voices[i] = Raylib.LoadSoundAlias(sound);
        pool.valid = true;
        return pool;
    }

    private readonly Dictionary<AudioClip, List<MusicSlot>> musics = new();

    private MusicSlot? MusicFor(AudioClip clip)
    {
        if (!musics.TryGetValue(clip, out var list)) musics[clip] = list = new List<MusicSlot>();
        foreach (var slot in list)
            if (!slot.inUse) { slot.inUse = true; return slot; }
        var wav = Wav.Encode(clip);
        var pinned = GC.AllocateArray<byte>(wav.Length, pinned: true);
        wav.CopyTo(pinned, 0);
        Music music;
        fixed (byte* p = pinned)
        fixed (byte* ext = ".wav\0"u8)
            music = Raylib.LoadMusicStreamFromMemory((sbyte*)ext, p, pinned.Length);
        if (!Raylib.IsMusicValid(music))
        {
            Log.Warning($"Music '{clip.name}' could not be loaded; it stays silent.");
            return null;
        }
        music.Looping = true;
        var created = new MusicSlot { music = music, memory = pinned, inUse = true };
        list.Add(created);
        return created;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (!enabled) return;
        foreach (var list in musics.Values)
            foreach (var m in list) Raylib.UnloadMusicStream(m.music);
        foreach (var pool in pools.Values)
        {
            if (!pool.valid) continue;
            for (int i = 1; i < pool.voices.Length; i++) Raylib.UnloadSoundAlias(pool.voices[i]);
            Raylib.UnloadSound(pool.voices[0]);
        }
        Raylib.CloseAudioDevice();
    }

    private sealed class SoundPool
    {
        public Sound[] voices = [];
        public AudioSource?[] owner = [];
        public bool valid;
        private int next;

        /// <summary>A voice that is not sounding, or else the one used longest ago.</summary>
        public int Take()
        {
            for (int i = 0; i < voices.Length; i++)
            {
                int k = (next + i) % voices.Length;
                if (!Raylib.IsSoundPlaying(voices[k])) { next = (k + 1) % voices.Length; return k; }
            }
            int oldest = next;
            next = (next + 1) % voices.Length;
            return oldest;
        }
    }

    private sealed class MusicSlot
    {
        public Music music;
        public byte[] memory = [];   // pinned for as long as the stream lives
        public bool inUse;
    }

    private readonly record struct Voice(AudioClip clip, int slot, MusicSlot? music);
}
