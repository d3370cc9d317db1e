using System.Collections.Generic;
using Vandra.Engine;

namespace Vandra.Game
{
    /// <summary>
    /// Owns the scene's tools, keeps the one selected tool and hands it the frame's touches (touch priority
    /// <see cref="STTouchPriority.tool"/>). Tools that must finish something after they are deselected (the braider)
    /// keep ticking through the pending list.
    /// </summary>
    public sealed class ToolManager : SubComponent, ICharacterTouchSource
    {
        /// <summary>Every tool of the scene (scene data).</summary>
        public Tool[] tools = System.Array.Empty<Tool>();
        /// <summary>The strands the tools act on in a scene without a character (the hair lab).</summary>
        public CharacterHairs looseHairs;

        private Tool _selectedTool;
        private List<Tool> _toolWithPendingUpdates = new List<Tool>();
        private SimplyTouch.OnTouchDelegate _onTouch;
        private SimplyTouch _registeredWith;

        public static ToolManager Instance => (Root.root as Game)?.toolManager;

        public Tool selectedTool
        {
            get => _selectedTool;
            private set
            {
                _selectedTool = value;
                var um = (Root.root as Game)?.updateManager;
                if (um != null) um.selectedTool = value;
            }
        }

        public ToolType selectedToolType => _selectedTool != null ? _selectedTool.type : ToolType.None;

        public override void Setup()
        {
            var character = (Root.root as Game)?.characterManager?.characterInstance;
            var list = tools ?? System.Array.Empty<Tool>();
            for (int i = 0; i < list.Length; i++)
            {
                if (list[i] == null) { Log.Warning($"ToolManager: tool slot {i} is empty; skipped."); continue; }
                list[i].looseHairs = looseHairs;
                list[i].Setup(character);
            }
            _toolWithPendingUpdates = new List<Tool>(list.Length);
            if (_selectedTool == null) selectedTool = ToolTypeToTool(ToolType.None);
            // The face follows the finger that drives the tool.
            if (character != null && character.characterAnimation.touchSource == null) character.characterAnimation.touchSource = this;
            _onTouch ??= OnTouch;
            RegisterWithDispatcher();
        }

        /// <summary>
        /// Listens to the scene's touch dispatcher. A dispatcher that does not exist yet at setup (made later in
        /// the scene than the salon root) is picked up at the next tick.
        /// </summary>
        private void RegisterWithDispatcher()
        {
            var st = SimplyTouch.Instance;
            if (st == null || _onTouch == null) return;
            _registeredWith = st;
            st.AddTouchDelegate(_onTouch, STTouchPriority.tool);
        }

        /// <summary>After every set-up (the character's strands exist): each tool prepares what its first use would make.</summary>
        public override void LateSetup()
        {
            var list = tools ?? System.Array.Empty<Tool>();
            for (int i = 0; i < list.Length; i++) list[i]?.Prepare();
        }

        public void Unsetup()
        {
            if (_registeredWith != null && _onTouch != null) _registeredWith.RemoveTouchDelegate(_onTouch);
            _registeredWith = null;
            var list = tools ?? System.Array.Empty<Tool>();
            for (int i = 0; i < list.Length; i++) list[i]?.Unsetup();
        }

        public override void Tick()
        {
            if (_registeredWith == null) RegisterWithDispatcher();
            var selected = _selectedTool;
            selected?.Tick();
            var pending = _toolWithPendingUpdates;
            for (int i = pending.Count - 1; i >= 0; i--)
            {
                if (i >= pending.Count) continue; // a tick finished more than itself
                var t = pending[i];
                if (!ReferenceEquals(t, selected)) t.Tick();
            }
        }

        /// <summary>The first tool of that type, or none.</summary>
        public Tool ToolTypeToTool(ToolType type)
        {
            var list = tools;
            if (list == null) return null;
            for (int i = 0; i < list.Length; i++)
                if (list[i] != null && list[i].type == type) return list[i];
            return null;
        }

        /// <summary>
        /// Selects the tool of that type. The old tool is deselected only when the new one exists and differs in type;
        /// selecting a type without a tool leaves the old one as it was (not deselected) and no tool selected.
        /// </summary>
        public void SelectTool(ToolType type)
        {
            SettleWorker();
            var tool = ToolTypeToTool(type);
            if (_selectedTool != null && tool != null && _selectedTool.type != tool.type) DeselectTool(_selectedTool);
            selectedTool = tool;
            tool?.Select();
        }

        public void DeselectTool(Tool tool)
        {
            if (tool == null) return;
            SettleWorker();
            tool.Deselect();
        }

        /// <summary>
        /// Waits for the running hair calculation (normally long finished during the frame's updates). A tool
        /// switched from outside the updates (a GUI pass, after the calculation was dispatched) must not end its
        /// touch, nor change the pending list, while the worker still runs its action.
        /// </summary>
        private static void SettleWorker() => (Root.root as Game)?.updateManager?.WaitForCalculation();

        /// <summary>Releases the selected tool (the type is not consulted).</summary>
        public void ReleaseTool(ToolType type) { _ = type; _selectedTool?.Release(); }

        /// <summary>The touch dispatcher's listener.</summary>
        public void OnTouch(List<STTouch> touches) => _selectedTool?.OnTouch(touches, Time.smoothDeltaTime);

        /// <summary>A station hands over a finger that left a tool tray upward: the tool acts with it at once.</summary>
        public void PassTouchFromStation(STTouch touch) => _selectedTool?.OnTouchPassedFromStation(touch, Time.smoothDeltaTime);

        public void RequestPendingUpdates(Tool tool)
        {
            if (tool == null || RefSearch.Contains(_toolWithPendingUpdates, tool)) return;
            SettleWorker();
            _toolWithPendingUpdates.Add(tool);
        }

        public void FinishPendingUpdates(Tool tool)
        {
            if (!RefSearch.Contains(_toolWithPendingUpdates, tool)) return;
            SettleWorker();
            RefSearch.Remove(_toolWithPendingUpdates, tool);
        }

        /// <summary>
        /// The pending tools' worker step (the update manager's worker calls it in every calculation). The list is
        /// changed only on the main thread, while no calculation runs.
        /// </summary>
        public void RunThreadedPendingUpdates(float gameDeltaTime)
        {
            var pending = _toolWithPendingUpdates;
            for (int i = 0; i < pending.Count; i++) pending[i].ThreadedPendingUpdate(gameDeltaTime);
        }

        public bool HasTool() => _selectedTool != null;
        public bool HasTouch() => _selectedTool != null && _selectedTool.HasTouch();
        public STTouch FirstTouch() => HasTouch() ? _selectedTool.GetTouch(0) : null;
        bool ICharacterTouchSource.HasTouch => HasTouch();
        System.Numerics.Vector2 ICharacterTouchSource.TouchScreenPosition => FirstTouch()?.Position ?? default;

        public int pendingUpdateCount => _toolWithPendingUpdates.Count;

        /// <summary>The types of the placeholder tools.</summary>
        public List<ToolType> GetUnimplementedToolTypes()
        {
            var r = new List<ToolType>();
            var list = tools;
            if (list == null) return r;
            for (int i = 0; i < list.Length; i++)
                if (list[i] is ToolEmpty) r.Add(list[i].type);
            return r;
        }
    }
}
