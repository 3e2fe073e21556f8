using System.Reflection;
using System.Runtime.InteropServices;

namespace Desktop.Tuning;

/// <summary>
/// MonoGame calls SDL and OpenGL through delegates made from the libraries' function pointers, and
/// the runtime compiles a marshalling stub for each delegate type as its first delegate is made
/// (nothing compiles them ahead of time), and MonoGame makes a hundred or so on the frame thread
/// while it makes the window and the GL device. <see cref="CompileAhead"/> makes a delegate
/// of each type on a worker while the frame thread waits for the window, so that MonoGame's own find
/// their stubs made. The delegates made here are never called. MonoGame's binding types are private:
/// where a version of MonoGame has none by these names, nothing is made ahead.
/// </summary>
public static unsafe class MarshallingStubs
{
    static readonly TuningSwitch tuning = new(nameof(MarshallingStubs));

    /// <summary>Makes the stubs of MonoGame's bindings, when the tuning is on.</summary>
    public static void CompileAheadForMonoGame()
    {
        if (!tuning.on) return;
        try
        {
            var types = MonoGameBindings().ToList();
            if (types.Count == 0) tuning.DoesNothing("this MonoGame has no delegate types in Sdl or MonoGame.OpenGL.GL");
            else CompileAhead(types);
        }
        catch (Exception e)
        {
            tuning.DoesNothing($"{e.GetType().Name}: {e.Message}");
        }
    }

    [UnmanagedCallersOnly]
    static void Nothing() { }

    /// <summary>The function the delegates made ahead point at: one that does nothing.</summary>
    public static nint nothing => (nint)(delegate* unmanaged<void>)&Nothing;

    /// <summary>MonoGame's delegate types for SDL (first: the window is made first) and then for OpenGL; none where MonoGame has no such bindings.</summary>
    public static IEnumerable<Type> MonoGameBindings()
    {
        var monoGame = typeof(Microsoft.Xna.Framework.Game).Assembly;
        foreach (var holder in new[] { monoGame.GetType("Sdl"), monoGame.GetType("MonoGame.OpenGL.GL") })
            if (holder != null)
                foreach (var type in DelegatesIn(holder))
                    yield return type;
    }

    static IEnumerable<Type> DelegatesIn(Type holder)
    {
        foreach (var nested in holder.GetNestedTypes(BindingFlags.Public | BindingFlags.NonPublic))
        {
            if (nested.IsSubclassOf(typeof(MulticastDelegate)))
            {
                if (nested.IsDefined(typeof(UnmanagedFunctionPointerAttribute))) yield return nested;
            }
            else
                foreach (var inner in DelegatesIn(nested)) yield return inner;
        }
    }

    /// <summary>Makes the stubs of <paramref name="delegateTypes"/>. A type whose stub cannot be made is left to its first real delegate, which says why.</summary>
    public static void CompileAhead(IEnumerable<Type> delegateTypes)
    {
        foreach (var type in delegateTypes)
        {
            try { Marshal.GetDelegateForFunctionPointer(nothing, type); }
            catch (Exception e) when (e is ArgumentException or MarshalDirectiveException or NotSupportedException) { }
        }
    }
}
