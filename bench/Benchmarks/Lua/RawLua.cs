using System.Runtime.InteropServices;

namespace Brandolix.Benchmarks.Lua;

/// <summary>The native calls of the raw baselines: registry reads and protected calls straight on the library.</summary>
internal static class RawLua
{
    public const int RegistryIndex = -1000000 - 1000;

    [DllImport("lua54", CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_rawgeti(IntPtr L, int idx, long n);

    [DllImport("lua54", CallingConvention = CallingConvention.Cdecl)]
    public static extern int lua_pcallk(IntPtr L, int nargs, int nresults, int errfunc, IntPtr ctx, IntPtr k);
}
