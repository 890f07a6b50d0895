using System.Runtime;

namespace MergeRing.Desktop
{
    /// <summary>
    /// The runtime's multi-core JIT: each start records which methods it compiled, and the next start
    /// of the same build compiles them on spare cores ahead of the main thread and the scene builder,
    /// which then find them ready instead of waiting for the JIT. A precompiled (ReadyToRun) build or
    /// publish turns it off with the runtime option <see cref="SWITCH"/> = false (set by
    /// Precompile.targets): there the JIT compiles only what the native code lacks, and compiling the
    /// whole recorded list ahead costs processor time and wins nothing. The profile is a
    /// per-user cache (like a GL driver's shader cache), not game data: it lives outside the data
    /// folder, one file per build folder, and losing it only costs the next start its head start.
    /// </summary>
    internal static class StartupJitProfile
    {
        public const string SWITCH = "MergeRing.Desktop.StartupJitProfile";

        public static void Start()
        {
            if (AppContext.TryGetSwitch(SWITCH, out bool enabled) && !enabled) return;
            try
            {
                string root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
                if (string.IsNullOrEmpty(root)) return;
                string folder = Path.Combine(root, GameIdentity.DATA_FOLDER + "-cache", "jit");
                Directory.CreateDirectory(folder);
                ProfileOptimization.SetProfileRoot(folder);
                ProfileOptimization.StartProfile("desktop-" + BuildKey(AppContext.BaseDirectory) + ".jitprofile");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // No cache folder: this start, and the next, compile as they need.
            }
        }

        /// <summary>A stable name for the build folder (FNV-1a), so two builds on one machine keep a profile each.</summary>
        private static string BuildKey(string folder)
        {
            uint hash = 2166136261;
            foreach (char c in folder)
            {
                hash ^= c;
                hash *= 16777619;
            }
            return hash.ToString("x8", System.Globalization.CultureInfo.InvariantCulture);
        }
    }
}
