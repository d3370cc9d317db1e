using System;
using System.Threading;
using System.Threading.Tasks;
using Vandra.Engine;

namespace Vandra.Content
{
    /// <summary>
    /// Makes the heavy generated content (the sound bank, the hair atlas, the character bodies and voices) in the background while the intro
    /// plays, so that the menu and the salon open without a pause. Everything it makes is cached and
    /// thread-safe; a scene that needs it before it is done simply waits for the same work.
    /// </summary>
    public static class Warmup
    {
        private static int _started;
        private static int _stagesDone;

        /// <summary>The stages the main menu needs: the sound bank, the hair atlas, the bodies and the voices (the tool models are the salon's).</summary>
        public const int MenuStages = 4;

        /// <summary>True once <see cref="Start"/> was called in this process.</summary>
        public static bool Started => Volatile.Read(ref _started) == 1;

        /// <summary>
        /// How far the content the main menu needs is made, 0 to 1: 1 when no warm-up runs (a scene then makes what it
        /// needs itself) or when it failed. The intro's background load of the menu waits for 1.
        /// </summary>
        public static float MenuReadiness => !Started ? 1f : Math.Min(1f, Volatile.Read(ref _stagesDone) / (float)MenuStages);

        private static void Done() => Interlocked.Increment(ref _stagesDone);

        private static void Settle() => GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);

        public static Task Start()
        {
            if (Interlocked.Exchange(ref _started, 1) == 1) return Task.CompletedTask;
            return Task.Run(() =>
            {
                try
                {
                    // Each maker leaves working buffers behind; collecting between them keeps the start's peak low.
                    var t = Audio.SoundBank.Default.GenerateAll();
                    Settle();
                    Done();
                    var atlas = HairAtlas.Pixels;
                    Settle();
                    Done();
                    var bodies = Characters.CharacterBodies.GenerateAll();
                    // The garments fitted to the bodies come with them.
                    bodies += Clothes.ClothContent.GenerateAll();
                    Settle();
                    Done();
                    var voices = Characters.CharacterVoices.GenerateAll();
                    Settle();
                    Done();
                    // The tools' models at the finger (the salon's tools are made with them).
                    var tools = Tools.ToolModels.GenerateAll();
                    Settle();
                    Log.Info($"Content ready in the background (sounds {t.TotalSeconds:F2} s, atlas {atlas.Length / 1048576} MB, "
                        + $"bodies {bodies.TotalSeconds:F2} s, {Characters.CharacterBodies.MeshBytes / 1048576.0:F1} MB, "
                        + $"voices {voices.TotalSeconds:F2} s, {Characters.CharacterVoices.ClipBytes / 1048576.0:F1} MB, tool models {tools.TotalSeconds:F2} s).");
                }
                catch (Exception e)
                {
                    // The scenes make what they need themselves; a failure here only loses the head start.
                    Log.Warning("Background content warm-up failed: " + e.Message);
                    Volatile.Write(ref _stagesDone, MenuStages);
                }
            });
        }
    }
}
