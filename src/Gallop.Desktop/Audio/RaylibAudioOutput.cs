using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Gallop.Engine.Audio;
using Gallop.Engine.Services;
using Raylib_cs;

namespace Gallop.Desktop.Audio;

/// <summary>
/// Plays the engine's audio sources through raylib's device. Every raylib audio call in the program is in this
/// class behind <see cref="Ready"/>: without a device (a machine with no sound server) sounds loaded anyway
/// misbehave, so then nothing is called and the game runs silently after one log line.
/// The device opens after the first frame is shown; plays asked for before that start when it opens.
/// One-shot clips play as aliases of one loaded sound per clip (so a clip can overlap itself across sources);
/// looping clips stream as music, which raylib loops without a gap.
/// </summary>
internal sealed unsafe class RaylibAudioOutput : IAudioOutput, IDisposable
{
    private readonly GameLog log;
    private readonly Dictionary<int, Sound> sounds = [];
    private readonly Dictionary<AudioSource, Voice> voices = [];
    private readonly List<(AudioSource Source, AudioClip Clip, bool Loop, float Volume)> early = [];
    private readonly List<AudioSource> scratch = [];
    private Task<bool>? opening;
    private bool opened;
    private int frames;

    public RaylibAudioOutput(GameLog log) => this.log = log;

    /// <summary>The device is open and working; false means every call is skipped.</summary>
    public bool Ready { get; private set; }

    public int PlayCount { get; private set; }

    /// <summary>
    /// Starts opening the device on another thread (it takes tens of milliseconds with a sound server, more
    /// without). Until it is open no other audio call is made; <see cref="Update"/> finishes the job.
    /// </summary>
    public void BeginOpen()
    {
        opening ??= Task.Run(static () =>
        {
            AlsaQuiet.Install();
            Raylib.InitAudioDevice();
            return (bool)Raylib.IsAudioDeviceReady();
        });
    }

    /// <summary>Opens the device now, on this thread (once). Returns whether sound will play.</summary>
    public bool Open()
    {
        BeginOpen();
        opening!.Wait();
        FinishOpen();
        return Ready;
    }

    private void FinishOpen()
    {
        if (opened || opening is not { IsCompleted: true })
        {
            return;
        }
        opened = true;
        Ready = opening.IsCompletedSuccessfully && opening.Result;
        if (!Ready)
        {
            log.Warning("audio: no playback device could be opened; the game runs without sound");
            early.Clear();
            return;
        }
        foreach (var (source, clip, loop, volume) in early)
        {
            if (!source.IsDestroyed)
            {
                Play(source, clip, loop, volume);
            }
        }
        early.Clear();
    }

    public void Play(AudioSource source, AudioClip clip, bool loop, float volume)
    {
        if (!Ready)
        {
            if (!opened)
            {
                early.Add((source, clip, loop, volume));
            }
            return;
        }
        if (voices.TryGetValue(source, out var v) && (v.ClipId != clip.Id || v.Loop != loop))
        {
            Release(v);
            voices.Remove(source);
            v = null;
        }
        if (v is null)
        {
            v = loop ? LoadLoop(clip) : LoadAlias(clip);
            voices[source] = v;
        }
        PlayCount++;
        var pitch = Math.Clamp(source.Pitch, 0.25f, 4f);
        if (v.Loop)
        {
            Raylib.SetMusicVolume(v.Music, Math.Clamp(volume, 0f, 1f));
            Raylib.SetMusicPitch(v.Music, pitch);
            Raylib.SetMusicPan(v.Music, DevicePan(source.Pan));
            Raylib.StopMusicStream(v.Music);
            Raylib.PlayMusicStream(v.Music);
        }
        else
        {
            Raylib.SetSoundVolume(v.Sound, Math.Clamp(volume, 0f, 1f));
            Raylib.SetSoundPitch(v.Sound, pitch);
            Raylib.SetSoundPan(v.Sound, DevicePan(source.Pan));
            Raylib.PlaySound(v.Sound);
        }
    }

    public void SetPan(AudioSource source, float pan)
    {
        if (!Ready || !voices.TryGetValue(source, out var v))
        {
            return;
        }
        if (v.Loop)
        {
            Raylib.SetMusicPan(v.Music, DevicePan(pan));
        }
        else
        {
            Raylib.SetSoundPan(v.Sound, DevicePan(pan));
        }
    }

    /// <summary>The device's pan runs from 1 (left) through 0.5 (centre) to 0 (right); the game's from -1 left to 1 right.</summary>
    internal static float DevicePan(float pan) => 0.5f - 0.5f * Math.Clamp(pan, -1f, 1f);

    public void Stop(AudioSource source)
    {
        if (!Ready)
        {
            for (var i = early.Count - 1; i >= 0; i--)
            {
                if (early[i].Source == source)
                {
                    early.RemoveAt(i);
                }
            }
            return;
        }
        if (voices.Remove(source, out var v))
        {
            Release(v);
        }
    }

    public void SetVolume(AudioSource source, float volume)
    {
        if (!Ready || !voices.TryGetValue(source, out var v))
        {
            return;
        }
        if (v.Loop)
        {
            Raylib.SetMusicVolume(v.Music, Math.Clamp(volume, 0f, 1f));
        }
        else
        {
            Raylib.SetSoundVolume(v.Sound, Math.Clamp(volume, 0f, 1f));
        }
    }

    /// <summary>Feeds the music streams; once a second drops voices of sources that no longer exist.</summary>
    public void Update()
    {
        if (!opened)
        {
            FinishOpen();
        }
        if (!Ready)
        {
            return;
        }
        foreach (var (_, v) in voices)
        {
            if (v.Loop)
            {
                Raylib.UpdateMusicStream(v.Music);
            }
        }
        if (++frames % 60 != 0)
        {
            return;
        }
        scratch.Clear();
        foreach (var (s, _) in voices)
        {
            if (s.IsDestroyed)
            {
                scratch.Add(s);
            }
        }
        foreach (var s in scratch)
        {
            Stop(s);
        }
    }

    /// <summary>How long the exit waits for the device to open or close; a dead sound server is then abandoned.</summary>
    public static readonly TimeSpan CloseLimit = TimeSpan.FromSeconds(1);

    public void Dispose()
    {
        if (opening is not null && !opened)
        {
            // The device may still be opening on its thread; let it finish so it can be closed.
            if (!opening.Wait(CloseLimit))
            {
                log.Warning("audio: the sound device did not finish opening; left it");
                return;
            }
            FinishOpen();
        }
        if (!Ready)
        {
            return;
        }
        // A sound server that died mid-run can hang the device's close for ever; the exit does not wait on it.
        var closing = new Thread(Close) { IsBackground = true, Name = "audio close" };
        closing.Start();
        if (!closing.Join(CloseLimit))
        {
            log.Warning("audio: the sound device did not close within a second; left it");
        }
    }

    private void Close()
    {
        foreach (var (_, v) in voices)
        {
            Release(v);
        }
        voices.Clear();
        foreach (var (_, s) in sounds)
        {
            Raylib.UnloadSound(s);
        }
        sounds.Clear();
        Raylib.CloseAudioDevice();
        Ready = false;
    }

    private Voice LoadAlias(AudioClip clip)
    {
        if (!sounds.TryGetValue(clip.Id, out var baseSound))
        {
            fixed (float* p = clip.Samples)
            {
                var wave = new Wave
                {
                    SampleCount = (uint)clip.Frames,
                    SampleRate = (uint)clip.SampleRate,
                    SampleSize = 32,
                    Channels = (uint)clip.Channels,
                    Data = p,
                };
                baseSound = Raylib.LoadSoundFromWave(wave);
            }
            sounds[clip.Id] = baseSound;
        }
        return new Voice(clip.Id, false) { Sound = Raylib.LoadSoundAlias(baseSound) };
    }

    private static Voice LoadLoop(AudioClip clip)
    {
        var wav = WavFile.Encode(clip.Samples, clip.SampleRate, clip.Channels);
        // The stream reads from this memory for as long as it plays.
        var mem = (byte*)NativeMemory.Alloc((nuint)wav.Length);
        wav.CopyTo(new Span<byte>(mem, wav.Length));
        Music music;
        fixed (byte* type = ".wav\0"u8)
        {
            music = Raylib.LoadMusicStreamFromMemory((sbyte*)type, mem, wav.Length);
        }
        music.Looping = true;
        return new Voice(clip.Id, true) { Music = music, Memory = mem };
    }

    private static void Release(Voice v)
    {
        if (v.Loop)
        {
            Raylib.StopMusicStream(v.Music);
            Raylib.UnloadMusicStream(v.Music);
            NativeMemory.Free(v.Memory);
        }
        else
        {
            Raylib.StopSound(v.Sound);
            Raylib.UnloadSoundAlias(v.Sound);
        }
    }

    private sealed class Voice(int clipId, bool loop)
    {
        public int ClipId { get; } = clipId;
        public bool Loop { get; } = loop;
        public Sound Sound;
        public Music Music;
        public byte* Memory;
    }
}

/// <summary>16-bit PCM in a RIFF container, the form raylib streams from memory; stereo samples come interleaved.</summary>
internal static class WavFile
{
    public static byte[] Encode(ReadOnlySpan<float> samples, int rate, int channels = 1)
    {
        var data = samples.Length * 2;
        var b = new byte[44 + data];
        var s = b.AsSpan();
        "RIFF"u8.CopyTo(s);
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + data);
        "WAVEfmt "u8.CopyTo(s[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], rate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], rate * 2 * channels);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], (short)(2 * channels));
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], data);
        for (var i = 0; i < samples.Length; i++)
        {
            var v = (short)Math.Clamp(MathF.Round(samples[i] * 32767f), -32768f, 32767f);
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], v);
        }
        return b;
    }
}
