/*
 * Adds the labs and benchmarks to a SceneRegistry, so that they can be started by name beside the
 * game's own scenes. CreateRegistry takes the registry GameScenes makes and passes it to AddTo,
 * which gives it an entry per scene: a name, a builder and a line of description. The builders are
 * handed over as delegates, so registering runs none of them here. BenchStrands serves the
 * hair-bench entry alone and reads its strand count from the environment.
 */
using Vandra.Content;
using Vandra.Engine;

namespace Vandra.Labs
{
    /// <summary>The development scenes, started by name only: the labs and the benchmark scenes.</summary>
    public static class LabScenes
    {
        /// <summary>The game's scenes followed by the labs.</summary>
        public static SceneRegistry CreateRegistry()
        {
            var r = GameScenes.CreateRegistry();
            // AddTo changes this same registry in place, after the game's scenes are already in
            // it, so the object returned holds both.
            AddTo(r);
            return r;
        }

        /// <summary>
        /// Takes the registry from the caller, so the labs can also be added to one made elsewhere.
        /// Each call adds the whole set, so call it once per registry.
        /// </summary>
        public static void AddTo(SceneRegistry r)
        {
            r.Add("tick-bench", -1, TickBench.Build, "1,000 ticking behaviours with sub-components, for frame statistics");
            r.Add(HairLabScene.Name, -1, HairLabScene.Build, "the hair lab: strands of every type, cutting, shaving, wetting, skinning");
            // BenchStrands is called inside the lambda, so the variable is read when the scene is
            // built, not when it is registered; a bad value warns only in runs that build this
            // scene.
            r.Add("hair-bench", -1, s => HairLabScene.BuildWithStrands(s, BenchStrands()), "the hair lab with 600 strands (HAIR_BENCH_STRANDS=N for more), for benchmarks");
            r.Add(BodyLabScene.Name, -1, BodyLabScene.Build, "the four generated character bodies side by side, turning, blinking and trying mouth shapes");
            r.Add(CharacterLabScene.Name, -1, CharacterLabScene.Build, "the four characters with hair: reactions, tool loops, stations, photo faces, lean and look-at");
            r.Add(LookLabScene.Name, -1, LookLabScene.Build, "the four bodies wearing the shipped looks, changing look every few seconds");
            r.Add(LookAuthorScene.Name, -1, LookAuthorScene.Build, "styles every body with each look recipe, captures it and writes the look files (LOOK_AUTHOR_DIR)");
            r.Add(FxLabScene.Name, -1, FxLabScene.Build, "a trail behind a moving point (or the mouse) and particle systems: foam bubbles, spray mist from a sprite sheet, sparkles with glitter children");
            r.Add(ToolLabScene.Name, -1, ToolLabScene.Build, "every tool model turning with its moving parts at work; keys or clicks play each tool's sounds");
            r.Add(ToolLabSalonScene.Name, -1, ToolLabSalonScene.Build, "the customer and a palette of every tool: tap a tool, then drag over the hair (headless: a demo of each tool)");
            r.Add(AccessoryLabScene.Name, -1, AccessoryLabScene.Build, "the customer between shelves of every accessory: drag one onto the head, face or neck, Ctrl-drag to scale and turn, flick to throw, comb the hair (headless: a demo)");
            r.Add(SalonModelsLabScene.Name, -1, SalonModelsLabScene.Build, "the row of eleven dressed stations with the chair; the camera glides from station to station, keys play the station sounds");
            r.Add(ChairLabScene.Name, -1, ChairLabScene.Build, "the chair on the sliding row: the seat meets the hopping customer and becomes part of it, then the chair sinks and rolls with the row and goes down at the shower");
            r.Add(TraysLabScene.Name, -1, TraysLabScene.Build, "every station's tool trays on the dressed salon row with the customer; a press on a tray selects its tool, dragging up hands it to the tool; the shower head swings on its hose");
            r.Add(ColourLabScene.Name, -1, ColourLabScene.Build, "the colour station: drag the marker over the colour board (a note per cell, the cans take the colour), then spray the hair with a can");
            r.Add(SoundLabScene.Name, -1, SoundLabScene.Build, "the radio, every sound of the bank, the four voices (keys B, E, V, N), curve buttons and a source read-out");
            // Shares its class with the entry above; the separate name and builder select the
            // voice run.
            r.Add(SoundLabScene.VoicesName, -1, SoundLabScene.BuildVoices, "the sound lab saying every voice line of every body and mood in turn, then the entrances (for recordings)");
        }

        /// <summary>The hair bench's strand count: HAIR_BENCH_STRANDS when it is a positive number, else 600.</summary>
        public static int BenchStrands()
        {
            string v = System.Environment.GetEnvironmentVariable("HAIR_BENCH_STRANDS");
            // Unset or empty is the usual case and gives the default without a warning.
            if (string.IsNullOrEmpty(v)) return 600;
            // The count is capped as well: "1200" gives 1200, while "0", "-5", "abc" and "20001"
            // fall through to the warning and 600. A number above the cap is refused, not lowered
            // to it.
            if (int.TryParse(v, out int n) && n > 0 && n <= 20000) return n;
            Log.Warning($"HAIR_BENCH_STRANDS='{v}' is not a strand count from 1 to 20000; the bench uses 600.");
            return 600;
        }
    }
}
