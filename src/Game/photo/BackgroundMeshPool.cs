using System;
using Vandra.Engine;

namespace Vandra.Game
{
    /// <summary>
    /// One photo backdrop frame: it enters with "frameEnter" showing a mesh, and leaves with "frameLeave", after which
    /// it switches itself off. Shown and hidden by running "frameEnter" forward (half speed) or backward.
    /// </summary>
    public class BackgroundMeshInfo : Behaviour
    {
        public const string FrameEnter = "frameEnter", FrameLeave = "frameLeave";

        public MeshRenderer backgroundMeshFilter;
        public Animation animation;
        private bool _autoDisable;

        public bool autoDisable => _autoDisable;
        public Mesh shownMesh => backgroundMeshFilter?.mesh;

        public void Enter(Mesh mesh)
        {
            var st = State(FrameEnter);
            if (st != null) st.speed = 1f;
            sceneObject.SetActive(true);
            if (backgroundMeshFilter != null) backgroundMeshFilter.mesh = mesh;
            if (st != null) animation.Play(FrameEnter, PlayMode.StopAll);
            _autoDisable = false;
        }

        public void Leave()
        {
            if (State(FrameLeave) != null)
            {
                animation.CrossFade(FrameLeave, 0.3f, PlayMode.StopAll);
                _autoDisable = true;
            }
            else sceneObject.SetActive(false);
        }

        public void Show()
        {
            var st = State(FrameEnter);
            if (st == null) return;
            st.speed = 0.5f;
            if (!animation.isPlaying) animation.Play(FrameEnter, PlayMode.StopAll);
        }

        public void Hide()
        {
            var st = State(FrameEnter);
            if (st == null) return;
            st.speed = -0.35f;
            if (!animation.isPlaying)
            {
                animation.Play(FrameEnter, PlayMode.StopAll);
                st.time = st.length; // run it backwards from its end
            }
        }

        protected override void OnFrame()
        {
            // "frameEnter" holds its ends: running backwards it rests at its start, forwards at its end
            var st = State(FrameEnter);
            if (st != null && st.enabled)
            {
                if (st.time < 0f) st.time = 0f;
                else if (st.time > st.length) st.time = st.length;
            }
            if (_autoDisable && (animation == null || !animation.isPlaying))
            {
                _autoDisable = false;
                sceneObject.SetActive(false);
            }
        }

        private AnimationState State(string clip) => animation != null && animation.GetClip(clip) != null ? animation[clip] : null;
    }

    /// <summary>
    /// Ten copies of a backdrop frame taking turns: loading a backdrop lets the current copy leave and the next one
    /// enter with the new mesh, so a change never waits for the previous frame to finish leaving.
    /// </summary>
    public class BackgroundMeshPool : Behaviour
    {
        public const int PoolSize = 10;

        /// <summary>The frame template (scene data); it is switched off at set-up.</summary>
        public BackgroundMeshInfo backgroundMeshInfo;
        private BackgroundMeshInfo[] _backgroundGUIMeshPool = Array.Empty<BackgroundMeshInfo>();
        private int _backgroundIndex;

        public int backgroundIndex => _backgroundIndex;
        public BackgroundMeshInfo current => _backgroundGUIMeshPool.Length > 0 ? _backgroundGUIMeshPool[_backgroundIndex] : null;
        public BackgroundMeshInfo[] frames => _backgroundGUIMeshPool;

        public void Setup(Mesh mesh)
        {
            if (backgroundMeshInfo == null) { Log.Warning($"{sceneObject.name}: a backdrop pool without a frame template shows nothing."); return; }
            if (_backgroundGUIMeshPool.Length == 0)
            {
                var t = backgroundMeshInfo.transform;
                _backgroundGUIMeshPool = new BackgroundMeshInfo[PoolSize];
                for (int i = 0; i < PoolSize; i++)
                {
                    var copy = SceneObject.Instantiate(backgroundMeshInfo.sceneObject, t.parent, false);
                    copy.name = backgroundMeshInfo.sceneObject.name + " " + i;
                    copy.transform.localPosition = t.localPosition;
                    copy.transform.localRotation = t.localRotation;
                    copy.transform.localScale = t.localScale;
                    copy.SetActive(false);
                    _backgroundGUIMeshPool[i] = copy.GetComponent<BackgroundMeshInfo>();
                }
                backgroundMeshInfo.sceneObject.SetActive(false);
            }
            current?.Enter(mesh);
        }

        public void Show() => current?.Show();
        public void Hide() => current?.Hide();

        public void Load(Mesh mesh)
        {
            if (_backgroundGUIMeshPool.Length == 0) return;
            current?.Leave();
            _backgroundIndex = (_backgroundIndex + 1) % _backgroundGUIMeshPool.Length;
            current?.Enter(mesh);
        }
    }
}
