using System.Reflection;
using Microsoft.Xna.Framework.Audio;

namespace Desktop;

/// <summary>
/// The OpenAL calls a streamed sound makes itself, on a source MonoGame reserved, through function
/// pointers of the OpenAL library MonoGame loaded: MonoGame's own streaming instance allocates on
/// every buffer handed to it and every buffer played, which a frame in steady play must not.
/// Frame thread only: OpenAL keeps one error state for all threads.
/// </summary>
static unsafe class OpenAl
{
    public const int Buffer = 0x1009, SourceState = 0x1010, BuffersProcessed = 0x1016, Gain = 0x100A, Looping = 0x1007;
    public const int Playing = 0x1012, Paused = 0x1013;
    public const int Mono16 = 0x1101, Stereo16 = 0x1103;

    static readonly IntPtr library = ShippedLibrary.Load("openal.dll", "libopenal.dylib", "libopenal.so");

    static IntPtr Find(string name) => ShippedLibrary.Export(library, name) ?? IntPtr.Zero;

    static readonly delegate* unmanaged[Cdecl]<int> getError = (delegate* unmanaged[Cdecl]<int>)Find("alGetError");
    static readonly delegate* unmanaged[Cdecl]<IntPtr> currentContext = (delegate* unmanaged[Cdecl]<IntPtr>)Find("alcGetCurrentContext");
    static readonly delegate* unmanaged[Cdecl]<int, int*, void> genBuffers = (delegate* unmanaged[Cdecl]<int, int*, void>)Find("alGenBuffers");
    static readonly delegate* unmanaged[Cdecl]<int, int*, void> deleteBuffers = (delegate* unmanaged[Cdecl]<int, int*, void>)Find("alDeleteBuffers");
    static readonly delegate* unmanaged[Cdecl]<int, int, void*, int, int, void> bufferData = (delegate* unmanaged[Cdecl]<int, int, void*, int, int, void>)Find("alBufferData");
    static readonly delegate* unmanaged[Cdecl]<int, int, int*, void> queueBuffers = (delegate* unmanaged[Cdecl]<int, int, int*, void>)Find("alSourceQueueBuffers");
    static readonly delegate* unmanaged[Cdecl]<int, int, int*, void> unqueueBuffers = (delegate* unmanaged[Cdecl]<int, int, int*, void>)Find("alSourceUnqueueBuffers");
    static readonly delegate* unmanaged[Cdecl]<int, int, int*, void> getSourcei = (delegate* unmanaged[Cdecl]<int, int, int*, void>)Find("alGetSourcei");
    static readonly delegate* unmanaged[Cdecl]<int, int, int, void> sourcei = (delegate* unmanaged[Cdecl]<int, int, int, void>)Find("alSourcei");
    static readonly delegate* unmanaged[Cdecl]<int, int, float, void> sourcef = (delegate* unmanaged[Cdecl]<int, int, float, void>)Find("alSourcef");
    static readonly delegate* unmanaged[Cdecl]<int, void> play = (delegate* unmanaged[Cdecl]<int, void>)Find("alSourcePlay");
    static readonly delegate* unmanaged[Cdecl]<int, void> pause = (delegate* unmanaged[Cdecl]<int, void>)Find("alSourcePause");
    static readonly delegate* unmanaged[Cdecl]<int, void> stop = (delegate* unmanaged[Cdecl]<int, void>)Find("alSourceStop");

    /// <summary>The source MonoGame reserved for an instance of its own (an internal field: MonoGame hands out no source otherwise).</summary>
    static readonly FieldInfo? sourceOfInstance = typeof(SoundEffectInstance).GetField("SourceId", BindingFlags.Instance | BindingFlags.NonPublic);

    /// <summary>
    /// Why streamed sounds cannot play here, or null when they can: the library MonoGame uses, with
    /// its device open (its context current), and a way to the source of a MonoGame instance.
    /// </summary>
    public static string? unavailable =>
        library == IntPtr.Zero ? "the OpenAL library was not found"
        : getError == null || currentContext == null || genBuffers == null || deleteBuffers == null || bufferData == null || queueBuffers == null
            || unqueueBuffers == null || getSourcei == null || sourcei == null || sourcef == null || play == null || pause == null || stop == null ? "OpenAL lacks a function"
        : currentContext() == IntPtr.Zero ? "OpenAL has no device open in the library found"
        : sourceOfInstance?.FieldType != typeof(int) ? "MonoGame's instances do not show their OpenAL source"
        : null;

    public static int SourceOf(SoundEffectInstance instance) => (int)sourceOfInstance!.GetValue(instance)!;

    /// <summary>Throws what OpenAL reports of the calls since the last <see cref="ClearError"/>, made <paramref name="doing"/> the sound <paramref name="clip"/>.</summary>
    public static void ThrowOnError(string doing, string clip)
    {
        int error = getError();
        if (error != 0) throw new InvalidOperationException($"OpenAL error 0x{error:X} {doing} '{clip}'");
    }

    /// <summary>Forgets an error left by an earlier call, MonoGame's own, so that it is not taken for one of these.</summary>
    public static void ClearError() => getError();

    public static void GenBuffers(Span<int> ids) { fixed (int* p = ids) genBuffers(ids.Length, p); }
    public static void DeleteBuffers(Span<int> ids) { fixed (int* p = ids) deleteBuffers(ids.Length, p); }
    public static void BufferData(int buffer, int format, ReadOnlySpan<byte> data, int rate) { fixed (byte* p = data) bufferData(buffer, format, p, data.Length, rate); }
    public static void Queue(int source, int buffer) => queueBuffers(source, 1, &buffer);
    public static void Unqueue(int source, Span<int> into) { fixed (int* p = into) unqueueBuffers(source, into.Length, p); }

    public static int Get(int source, int what)
    {
        int value;
        getSourcei(source, what, &value);
        return value;
    }

    public static void Set(int source, int what, int value) => sourcei(source, what, value);
    public static void Set(int source, int what, float value) => sourcef(source, what, value);
    public static void Play(int source) => play(source);
    public static void Pause(int source) => pause(source);
    public static void Stop(int source) => stop(source);
}
