/*
 * Builds a grid of all the tool models and runs it as a small viewer with sound. Build generates
 * the models, fetches the sound clips, places one turning pivot per template and fills the entry
 * array that ToolLab works from. An entry's index ties everything together: its grid slot, its
 * key, its label and the value in _playing. Each frame ToolLab poses the rigs, then reads keys and
 * clicks, then lets the demo pick a tool, and last advances the sounds. Play only resets the
 * state; Sequence does the actual sounding.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.Numerics;
using Vandra.Content;
using Vandra.Content.Audio;
using Vandra.Content.Tools;
using Vandra.Engine;
using Vandra.Game;

namespace Vandra.Labs
{
    /// <summary>
    /// The tool lab (--scene tool-models): every tool model in a grid at its default scale, seen through the salon
    /// camera, gently turning with its moving parts at work (scissors snipping, plates clamping, heads spinning).
    /// A key (A, B, C, ... in reading order) or a click on a tool plays its sounds in turn; a headless run plays
    /// them by itself.
    /// </summary>
    public static class ToolLabScene
    {
        public const string Name = "tool-models";
        public const int Columns = 7;
        public const float SpacingX = 1.02f, SpacingY = 0.98f;

        public static void Build(Scene scene)
        {
            // Taken before GenerateAll so that the difference afterwards covers the models'
            // generation alone, not the sounds or the scene.
            long alloc0 = GC.GetTotalAllocatedBytes(true);
            var gen = ToolModels.GenerateAll();
            long genAlloc = GC.GetTotalAllocatedBytes(true) - alloc0;
            var bank = SoundBank.Default;
            var sw = System.Diagnostics.Stopwatch.StartNew();
            int clips = 0;
            long sampleBytes = 0;
            // Fetching each clip here puts that cost inside the stopwatch. Sizes count 4 bytes per
            // sample per channel, and the cast to long comes first so that the product can't
            // overflow an int.
            foreach (var set in ToolSounds.Sets)
                foreach (var s in set.All())
                    foreach (var c in bank.GetClips(s)) { clips++; sampleBytes += (long)c.samples * c.channels * 4; }
            var soundTime = sw.Elapsed;

            var cam = SceneKit.AddCamera("Camera", new Vector3(0f, 0.6f, -6f), new Vector3(0f, 0.6f, 0f), new Color(0.97f, 0.91f, 0.84f), 40f);
            cam.sceneObject.AddComponent<AudioListener>();
            SceneKit.AddSun(new Vector3(35, -30, 0), new Color(1f, 0.97f, 0.93f), 0.95f);
            new SceneObject("SimplyAudio").AddComponent<SimplyAudio>();

            // Every model but the plain spray can, then a can per paint.
            var templates = new List<ToolTemplate>();
            // The order of this list fixes each tool's slot, key and TOOL_LAB_FOCUS number, so the
            // paint cans, added last, take the final places.
            foreach (var n in ToolModels.Names) if (n != ToolModels.SprayCan) templates.Add(ToolModels.Create(n));
            templates.AddRange(ToolModels.CreateSprayCans(HairContent.Paints()));

            var lab = new SceneObject("ToolLab").AddComponent<ToolLab>();
            var stage = new SceneObject("Tools").transform;
            // Rounds up, so a part-filled last row still counts: 15 templates give (15 + 6) / 7 =
            // 3 rows.
            int rows = (templates.Count + Columns - 1) / Columns;
            lab.tools = new ToolLabEntry[templates.Count];
            for (int i = 0; i < templates.Count; i++)
            {
                var t = templates[i];
                int col = i % Columns, row = i / Columns;
                var pivot = SceneObject.Create("Slot " + t.name, stage).transform;
                // Centres the grid on x = 0, with row 0 at the top. Columns 0 and 6 land at x =
                // -3.06 and 3.06; with four rows, row 0 sits at y = 0.6 + 1.5 * 0.98 + 0.06 =
                // 2.13.
                pivot.localPosition = new Vector3((col - (Columns - 1) * 0.5f) * SpacingX, 0.6f + ((rows - 1) * 0.5f - row) * SpacingY + 0.06f, 0f);
                var rig = t.Instantiate(pivot);
                // Shifts the rig so that its scaled centre lies on the pivot; otherwise the tool
                // would swing around its model origin when the pivot turns.
                rig.transform.localPosition = -rig.center * rig.defaultScale;
                var set = ToolSounds.For(rig.modelName);
                var e = new ToolLabEntry { pivot = pivot, rig = rig, label = KeyName(i) + "  " + (t.name.StartsWith("sprayCan ", StringComparison.Ordinal) ? t.name.Substring(9) : t.name), key = KeyFor(i) };
                // A tool without a sound set keeps the empty array, so playing it ends at the
                // first step.
                if (set != null)
                {
                    var seq = new List<ToolLabSound>();
                    foreach (var s in set.All())
                    {
                        bool loop = bank.IsLoop(s);
                        // Fills either effect or loop, according to the bank, and Sequence
                        // branches on loop being null. The set's action sound is repeated three
                        // times; the count has no effect on a loop, which is held for a fixed
                        // time.
                        seq.Add(new ToolLabSound
                        {
                            name = s, effect = loop ? null : SalonSounds.Effect(bank, s, 1f), loop = loop ? SalonSounds.Loop(bank, s, 1f, 0.05f, 0.2f) : null,
                            repeats = s == set.action ? 3 : 1,
                        });
                    }
                    e.sounds = seq.ToArray();
                }
                lab.tools[i] = e;
            }
            long bytes = ToolModels.MeshBytes;
            int verts = 0;
            // Sums over the model names, not the grid, so the paint cans don't add their shared
            // model once per paint.
            foreach (var n in ToolModels.Names) verts += ToolModels.Data(n).VertexCount;
            lab.info = string.Format(CultureInfo.InvariantCulture,
                "{0} tool models in {1:F0} ms ({2:N0} vertices, {3:F1} MB of mesh); {4} tool sound clips in {5:F0} ms ({6:F1} MB). Keys A-Z, 0-9 or a click play a tool's sounds.",
                ToolModels.Names.Count, gen.TotalMilliseconds, verts, bytes / 1048576.0, clips, soundTime.TotalMilliseconds, sampleBytes / 1048576.0);
            Log.Info(lab.info);
            Log.Info(string.Format(CultureInfo.InvariantCulture, "  the models' generation allocated {0:F1} MB in all", genAlloc / 1048576.0));
            foreach (var n in ToolModels.Names)
            {
                var d = ToolModels.Data(n);
                Log.Info(string.Format(CultureInfo.InvariantCulture, "  {0}: {1:N0} vertices, {2:F0} ms, size {3:F2}, scale {4:F2}", n, d.VertexCount, d.buildSeconds * 1000, d.Size, d.defaultScale));
            }
            // TOOL_LAB_PAGE=1..4 looks at a quarter of the grid from half the distance.
            if (int.TryParse(Environment.GetEnvironmentVariable("TOOL_LAB_PAGE"), out int page) && page >= 1 && page <= 4)
            {
                // Odd pages look left and even ones right; pages 1 and 2 look at the upper half.
                // Page 1 gives x = -1.53, y = 1.64 and page 4 gives x = 1.53, y = -0.32.
                float x = (page % 2 == 1 ? -1.5f : 1.5f) * SpacingX, y = 0.66f + (page <= 2 ? 1f : -1f) * SpacingY;
                cam.transform.position = new Vector3(x, y + 0.05f, -3.4f);
                cam.transform.LookAt(new Vector3(x, y - 0.05f, 0f));
            }
            // TOOL_LAB_FOCUS=1..N looks at one tool from close by.
            if (int.TryParse(Environment.GetEnvironmentVariable("TOOL_LAB_FOCUS"), out int focus) && focus >= 1 && focus <= lab.tools.Length)
            {
                // The number counts from 1, so 1 is the tool on key A. This runs after the page
                // setting and so overrides it when both are set.
                var at = lab.tools[focus - 1].pivot.position;
                cam.transform.position = at + new Vector3(0f, 0.05f, -1.5f);
                cam.transform.LookAt(at);
            }
        }

        /// <summary>
        /// Index 0 gives A, 25 gives Z, 26 gives 0 and 35 gives 9; later tools get no key name and
        /// can only be clicked. Keep the ranges equal to those in KeyFor, or labels will name the
        /// wrong keys.
        /// </summary>
        private static string KeyName(int i) => i < 26 ? ((char)('A' + i)).ToString() : i < 36 ? ((char)('0' + i - 26)).ToString() : "";

        private static KeyCode KeyFor(int i) => i < 26 ? KeyCode.A + i : i < 36 ? KeyCode.Alpha0 + (i - 26) : KeyCode.None;
    }

    /// <summary>One sound of a tool's turn in the lab.</summary>
    public sealed class ToolLabSound
    {
        public string name;
        public SAEffect effect;
        public SALoop loop;
        public int repeats = 1;
    }

    /// <summary>One tool on the lab's stage.</summary>
    public sealed class ToolLabEntry
    {
        public Transform pivot;
        public ToolRig rig;
        public string label;
        public KeyCode key;
        public ToolLabSound[] sounds = Array.Empty<ToolLabSound>();
    }

    /// <summary>Turns the tools, works their parts and plays a tool's sounds one after the other.</summary>
    public sealed class ToolLab : Behaviour
    {
        public ToolLabEntry[] tools = Array.Empty<ToolLabEntry>();
        public string info = "";
        /// <summary>Play the tools' sounds by itself, one tool after the other (on in a headless run).</summary>
        public bool autoDemo;
        /// <summary>Seconds of quiet between two tools in the demo.</summary>
        public float demoPause = 0.8f;

        /// <summary>
        /// _playing is -1 when idle. _step is -1 from Play until Sequence starts the first sound.
        /// </summary>
        private int _playing = -1, _step;
        private float _stepEnds, _nextRepeat, _quietSince;
        private int _repeatsLeft;
        private SASource _loopSource;
        protected override void OnCreate()
        {
            // Without a current runtime the demo stays off.
            var rt = Runtime.Current;
            autoDemo = rt != null && !rt.Platform.Window.IsRealWindow;
        }

        protected override void OnFrame()
        {
            float t = Time.time;
            for (int i = 0; i < tools.Length; i++)
            {
                var e = tools[i];
                // Offsets each tool's phase by its index so that neighbours don't move in unison.
                float ph = i * 0.9f;
                e.pivot.localRotation = Quat.Euler(8f * MathF.Sin(t * 0.6f + ph), 32f * MathF.Sin(t * 0.45f + ph), 0f);
                Animate(e.rig, t + ph * 0.3f, i == _playing);
            }
            for (int i = 0; i < tools.Length; i++)
                if (tools[i].key != KeyCode.None && Input.GetKeyDown(tools[i].key)) Play(i);
            if (Input.GetMouseButtonDown(0)) Click(Input.mousePosition);
            // Waits for the pause since the last tool ended. Math.Max avoids a modulo by zero when
            // there are no tools, and Play then rejects index 0.
            if (autoDemo && _playing < 0 && t >= _quietSince + demoPause) Play(_demoIndex++ % Math.Max(1, tools.Length));
            Sequence(t);
        }

        private int _demoIndex;

        /// <summary>Works every moving part: hinges open and shut, heads spin, tubes squeeze; faster while the tool is sounding.</summary>
        private static void Animate(ToolRig rig, float t, bool busy)
        {
            float speed = busy ? 2.2f : 1f;
            for (int p = 0; p < rig.parts.Length; p++)
            {
                float v;
                switch (rig.motions[p])
                {
                    // Runs from 0 (at t = 0) to 1 and back, 0.8 times a second when idle and 1.76
                    // times when busy.
                    case ToolPartMotion.Hinge: v = 0.5f - 0.5f * MathF.Cos(t * 2f * MathF.PI * 0.8f * speed); break;
                    // One out-and-back stroke in the first 30% of each cycle, then rest: u = 0.15
                    // gives the peak of 1, and from 0.3 on v is 0.
                    case ToolPartMotion.Slide: { float u = (t * 0.7f * speed) % 1f; v = u < 0.3f ? MathF.Sin(u / 0.3f * MathF.PI) : 0f; break; }
                    case ToolPartMotion.Spin: v = t * 0.5f * speed; break;
                    // The rate stays at 23 cycles a second; being busy raises the amplitude from
                    // 0.3 to 1 instead.
                    case ToolPartMotion.Vibrate: v = MathF.Sin(t * 2f * MathF.PI * 23f) * (busy ? 1f : 0.3f); break;
                    case ToolPartMotion.Squeeze: v = MathF.Sin(t * 2f * MathF.PI * 0.7f * speed); break;
                    // The swing fades to about 0.41 of its size over three seconds, then starts
                    // again at full strength.
                    case ToolPartMotion.Wobble: v = MathF.Sin(t * 2f * MathF.PI * 0.9f * speed) * MathF.Exp(-0.3f * (t % 3f)); break;
                    // Continues the part loop, so a part with any other motion is never posed
                    // here.
                    default: continue;
                }
                rig.Pose(p, v);
            }
        }

        private void Click(Vector3 mouse)
        {
            var cam = Camera.main;
            if (cam == null) return;
            // Squared pixel distances: the nearest pivot under 70 pixels wins, and a click farther
            // from them all does nothing.
            int best = -1; float bestD = 70f * 70f;
            for (int i = 0; i < tools.Length; i++)
            {
                var sp = cam.WorldToScreenPoint(tools[i].pivot.position);
                float dx = sp.X - mouse.X, dy = sp.Y - mouse.Y;
                if (dx * dx + dy * dy < bestD) { bestD = dx * dx + dy * dy; best = i; }
            }
            if (best >= 0) Play(best);
        }

        /// <summary>Starts a tool's sounds from the first.</summary>
        public void Play(int tool)
        {
            // The unsigned cast turns a negative index into a huge one, so a single comparison
            // rejects both ends.
            if ((uint)tool >= (uint)tools.Length) return;
            // A zero end time makes the next Sequence call move straight to step 0, even if
            // another tool was in mid-turn.
            _playing = tool; _step = -1; _stepEnds = 0f;
        }

        public int Playing => _playing;

        private void Sequence(float t)
        {
            if (_playing < 0) return;
            var e = tools[_playing];
            if (t >= _stepEnds)
            {
                _step++;
                if (_step >= e.sounds.Length) { _playing = -1; _quietSince = t; return; }
                var s = e.sounds[_step];
                _repeatsLeft = s.repeats;
                _nextRepeat = t;
                // A loop is held for 1.4 s. Three repeats get 0.25 + 0.96 = 1.21 s, enough for
                // starts 0.3 s apart plus a tail.
                _stepEnds = t + (s.loop != null ? 1.4f : 0.25f + 0.32f * s.repeats);
            }
            var cur = e.sounds[_step];
            float pan = AudioManager.GetPan(ScreenX(e));
            // Called on each frame of the step, handing back the source from the previous call,
            // with the pan recomputed from the tool's place on screen.
            if (cur.loop != null) _loopSource = AudioManager.PlayLoop(cur.loop, _loopSource, pan);
            else if (_repeatsLeft > 0 && t >= _nextRepeat)
            {
                AudioManager.PlayEffect(cur.effect, pan, -1f, -1f);
                _repeatsLeft--;
                // Counted from the actual start, so a slow frame delays the later repeats instead
                // of bunching them up.
                _nextRepeat = t + 0.3f;
            }
        }

        private static float ScreenX(ToolLabEntry e)
        {
            var cam = Camera.main;
            return cam == null ? Screen.width * 0.5f : cam.WorldToScreenPoint(e.pivot.position).X;
        }

        protected override void OnGui()
        {
            var cam = Camera.main;
            if (cam == null) return;
            var ink = new Color(0.32f, 0.22f, 0.3f);
            for (int i = 0; i < tools.Length; i++)
            {
                var e = tools[i];
                // Projects a point a little below the tool. Screen points have y up and the GUI
                // has y down, hence the subtraction from Screen.height in the label's rectangle.
                var sp = cam.WorldToScreenPoint(e.pivot.position + new Vector3(0f, -0.38f, 0f));
                bool lit = i == _playing;
                Gui.Label(new Rect(sp.X - 90f, Screen.height - sp.Y, 180f, 22f), e.label, 15f, lit ? new Color(0.9f, 0.2f, 0.4f) : ink, TextAlign.UpperCenter);
            }
            // The step needs checking as well, because it is -1 just after Play and a tool may
            // have no sounds.
            if (_playing >= 0 && _step >= 0 && _step < tools[_playing].sounds.Length)
                Gui.Label(new Rect(12f, Screen.height - 30f, 600f, 24f), tools[_playing].sounds[_step].name, 18f, new Color(0.9f, 0.2f, 0.4f));
            Gui.Label(new Rect(12f, 8f, Screen.width - 24f, 22f), info, 15f, ink);
        }
    }
}
