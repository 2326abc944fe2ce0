/*
 * Small callers that forward a message to Log unchanged from fixed namespaces: a plain static
 * method, a lambda, a generic type, and methods that share a name with the Log method they call.
 * What differs between them is the stack frame seen by the logger.
 */
using System.Runtime.CompilerServices;
using Selvane.Logging;

// Callers in their own namespaces, so categories derived from the call stack have known paths.
namespace Game.Ads
{
    public static class Banner
    {
        /// <summary>
        /// Without NoInlining the JIT could fold this frame into its caller, and the call stack
        /// would lose the Game.Ads.Banner entry.
        /// </summary>
        [MethodImpl(MethodImplOptions.NoInlining)]
        public static void Show(string message) => Log.Info(message);

        [MethodImpl(MethodImplOptions.NoInlining)]
        public static void ShowFromLambda(string message)
        {
            Action write = () => Log.Info(message);
            write();
        }
    }

    public sealed class Pool<T>
    {
        [MethodImpl(MethodImplOptions.NoInlining)]
        public void Spawn(string message) => Log.Info(message);
    }
}

namespace Game.Shop
{
    public static class Counter
    {
        [MethodImpl(MethodImplOptions.NoInlining)]
        public static void Info(string message) => Log.Info(message);

        [MethodImpl(MethodImplOptions.NoInlining)]
        public static void Error(string message) => Log.Error(message);
    }
}
