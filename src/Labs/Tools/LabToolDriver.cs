using System;
using System.Numerics;
using System.Text;
using Vandra.Engine;
using Vandra.Game;

namespace Vandra.Labs
{
    /// <summary>
    /// Uses the scene's real tools from a lab's keys and demo scripts: a request names a tool type and a stroke;
    /// in turn each is played by selecting the tool in the tool manager and moving the scripted finger along the
    /// stroke, so the tool acts through the touch dispatcher and the hair worker as in the salon. When the queue
    /// is empty the bare hand (<see cref="ToolType.None"/>) is selected again. A type without a tool is named once
    /// in a warning at <see cref="Setup"/> and its requests do nothing.
    /// </summary>
    public sealed class LabToolDriver
    {
        private struct Job { public ToolType type; public ToolStroke stroke; public Vector2 offset; }

        /// <summary>Part of the one warning that names the missing tools.</summary>
        public const string MissingToolsText = "tool in the scene's tools";

        public ToolManager toolManager;
        public readonly StrokePlayer player = new StrokePlayer();
        /// <summary>Select the bare hand again once the queue is played out.</summary>
        public bool returnToNone = true;

        private readonly Job[] _queue = new Job[16];
        private int _first, _count;
        private bool _playing;
        private readonly int[] _strokes = new int[64];
        private readonly bool[] _missing = new bool[64];

        /// <summary>Strokes played with a tool type so far.</summary>
        public int StrokesOf(ToolType type) => (uint)type < (uint)_strokes.Length ? _strokes[(int)type] : 0;

        /// <summary>Whether the scene has a tool of that type.</summary>
        public bool Has(ToolType type) => toolManager != null && toolManager.ToolTypeToTool(type) != null;

        /// <summary>Strokes wait or one is being played.</summary>
        public bool Busy => _count > 0 || player.Busy;

        /// <summary>
        /// Checks which of the <paramref name="wanted"/> tools the scene lacks and names them in one warning (what
        /// <paramref name="uses"/> says they are for). Call once when the scene is set up.
        /// </summary>
        public void Setup(ToolManager manager, string owner, string uses, params ToolType[] wanted)
        {
            toolManager = manager;
            // The strokes are made now, not at the first key (no allocation during play).
            System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(ToolStroke).TypeHandle);
            StringBuilder sb = null;
            foreach (var t in wanted)
            {
                if (Has(t) || (uint)t >= (uint)_missing.Length) continue;
                _missing[(int)t] = true;
                (sb ??= new StringBuilder()).Append(sb.Length > 0 ? ", " : "").Append(t);
            }
            if (sb != null)
                Log.Warning($"{owner}: no {sb} {MissingToolsText}; {uses} that need {(sb.ToString().Contains(',') ? "them" : "it")} do nothing until it is added.");
        }

        /// <summary>Queues a stroke with a tool (nothing when the scene has no such tool); false when it was not queued.</summary>
        public bool Use(ToolType type, ToolStroke stroke, Vector2 offset = default)
        {
            if (stroke == null || !Has(type) || _count == _queue.Length) return false;
            _queue[(_first + _count) % _queue.Length] = new Job { type = type, stroke = stroke, offset = offset };
            _count++;
            return true;
        }

        /// <summary>Drops the waiting strokes and lifts the finger.</summary>
        public void Clear()
        {
            _count = 0;
            player.Stop();
        }

        /// <summary>This frame's step (main thread, during the updates): the next stroke, and the finger along it.</summary>
        public void Step(Camera cam, Vector3 headCenter, Vector2 headRadii)
        {
            if (player.proxy == null) player.proxy = ScriptedTouchProxy.Install(SimplyTouch.Instance);
            if (player.proxy != null && toolManager != null && !player.Busy)
            {
                if (_count > 0)
                {
                    var job = _queue[_first];
                    _first = (_first + 1) % _queue.Length;
                    _count--;
                    if (toolManager.selectedToolType != job.type || toolManager.selectedTool == null) toolManager.SelectTool(job.type);
                    player.Play(job.stroke, job.offset);
                    if ((uint)job.type < (uint)_strokes.Length) _strokes[(int)job.type]++;
                    _playing = true;
                }
                else if (_playing)
                {
                    _playing = false;
                    if (returnToNone) toolManager.SelectTool(ToolType.None);
                }
            }
            player.Step(cam, headCenter, headRadii);
        }
    }
}
