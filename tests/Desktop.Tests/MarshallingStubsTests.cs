/*
 * Checks that delegate stubs compiled beforehand on another thread spare the thread that later
 * makes the delegates. Both tests run MarshallingStubs.CompileAhead on a worker, join it, then
 * compare JitInfo's per-thread count of compiled methods around
 * Marshal.GetDelegateForFunctionPointer. The join has to precede the first reading, or a stub
 * might not be ready yet.
 */
using System.Runtime;
using System.Runtime.InteropServices;
using Desktop.Tuning;

namespace Desktop.Tests;

public class MarshallingStubsTests
{
    // Signatures of their own: a stub serves every delegate type of its signature.
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate ushort MadeAhead(sbyte count, IntPtr handle, out long written, string? name, double scale);

    /// <summary>
    /// The control: it must stay out of CompileAhead and differ in signature from MadeAhead, or its
    /// stub would already exist and the count would not rise.
    /// </summary>
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate void LeftToItsDelegate(double scale, short count, long size, byte flags);

    [Fact]
    public void A_type_made_ahead_on_a_worker_compiles_nothing_when_its_delegate_is_made()
    {
        var worker = new Thread(() => MarshallingStubs.CompileAhead([typeof(MadeAhead)]));
        worker.Start();
        worker.Join();

        // Counts this thread alone, so what the worker compiled is not in it.
        long before = JitInfo.GetCompiledMethodCount(currentThread: true);
        Marshal.GetDelegateForFunctionPointer<MadeAhead>(MarshallingStubs.nothing);
        long afterMadeAhead = JitInfo.GetCompiledMethodCount(currentThread: true);
        Marshal.GetDelegateForFunctionPointer<LeftToItsDelegate>(MarshallingStubs.nothing);
        long afterLeft = JitInfo.GetCompiledMethodCount(currentThread: true);

        Assert.Equal(before, afterMadeAhead);
        Assert.True(afterLeft > afterMadeAhead, "a type not made ahead compiles its stub when its first delegate is made");
    }

    [Fact]
    public void Every_one_of_MonoGames_bindings_is_made_ahead_sdl_first()
    {
        var types = MarshallingStubs.MonoGameBindings().ToList();
        // Gives -1 when no OpenGL type is listed, which the check for at least 40 rejects before
        // Take uses it.
        int firstGl = types.FindIndex(t => t.FullName!.StartsWith("MonoGame.OpenGL.GL+", StringComparison.Ordinal));
        var worker = new Thread(() => MarshallingStubs.CompileAhead(types));
        worker.Start();
        worker.Join();

        long before = JitInfo.GetCompiledMethodCount(currentThread: true);
        foreach (var type in types) Marshal.GetDelegateForFunctionPointer(MarshallingStubs.nothing, type);

        Assert.Equal(before, JitInfo.GetCompiledMethodCount(currentThread: true));
        Assert.True(firstGl >= 40, $"{firstGl} SDL bindings before OpenGL's");
        Assert.All(types.Take(firstGl), t => Assert.StartsWith("Sdl+", t.FullName));
        Assert.True(types.Count - firstGl >= 80, $"{types.Count - firstGl} OpenGL bindings");
    }
}
