using System;
using System.Collections.Generic;
using System.IO;
using System.Text.Json;
using System.Threading;
using System.Threading.Tasks;
using Vandra.Engine;

namespace Vandra.Game.VandraCamera
{
    public enum SaveState { Failed = 0, Busy = 1, Denied = 2, Success = 3 }
    public enum LoadState { Failed = 0, Busy = 1, Cancelled = 2, Success = 3 }
    public enum AccessState { Authorized = 0, Denied = 1, NotRequested = 2 }

    public delegate void SaveCallback(SaveState state);
    public delegate void LoadCallback(LoadState state, Texture2D texture);
    public delegate void AccessCallback(AccessState state);

    /// <summary>
    /// The photo album's side in the game: it calls the host ("saveImageToCameraRoll", "openPhotoLibrary",
    /// "copyAndScaleImage", "goToSettings", "onApplicationPause") and turns the host's JSON answers on the
    /// "VandraCameraNative" receiver into notifications. An answer that cannot be read counts as a failure. A file
    /// path the host hands back must lie inside one of the app's own folders (<see cref="TrustedFolders"/>),
    /// otherwise it is refused and the load fails.
    /// </summary>
    public sealed class Native : Behaviour, IHostReceiver
    {
        public const string ObjectName = HostBridge.CameraObject;
        public const string SaveCallbackName = "DidSaveImageToCameraRollCallback";
        public const string LoadCallbackName = "DidLoadImageFromCameraRollCallback";
        public const string AccessCallbackName = "DidRequestCameraRollSaveAccessCallback";
        public const string PrepareCallbackName = "AndroidDidPrepareImageForScalingCallback";

        public event Action<SaveState> OnSaveResponse;
        public event Action<LoadState, string> OnLoadResponse;
        public event Action<AccessState> OnCameraRollSaveAccessResponse;

        /// <summary>The host, taken on first use and kept.</summary>
        public IHost vandraCameraNativeBridge;

        private IHost Bridge => vandraCameraNativeBridge ??= HostBridge.Host;

        // ---- the app's own folders ----
        private static readonly List<string> _trusted = new List<string>();

        /// <summary>The folders host paths may point into (the album, the app's data and cache folders).</summary>
        public static string[] TrustedFolders { get { lock (_trusted) return _trusted.ToArray(); } }

        /// <summary>Lets host paths point into <paramref name="folder"/> (and below it).</summary>
        public static void AddTrustedFolder(string folder)
        {
            if (string.IsNullOrWhiteSpace(folder)) return;
            string full;
            try { full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)); }
            catch (Exception e) when (e is ArgumentException || e is NotSupportedException || e is PathTooLongException) { return; }
            lock (_trusted) if (!_trusted.Contains(full)) _trusted.Add(full);
        }

        public static void RemoveTrustedFolder(string folder)
        {
            if (string.IsNullOrWhiteSpace(folder)) return;
            try { string full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)); lock (_trusted) _trusted.Remove(full); }
            catch (Exception e) when (e is ArgumentException || e is NotSupportedException || e is PathTooLongException) { }
        }

        /// <summary>The path, made absolute, lies inside a trusted folder (".." cannot climb out of it).</summary>
        public static bool IsTrustedPath(string path)
        {
            if (string.IsNullOrWhiteSpace(path) || !Path.IsPathFullyQualified(path)) return false;
            string full;
            try { full = Path.GetFullPath(path); }
            catch (Exception e) when (e is ArgumentException || e is NotSupportedException || e is PathTooLongException) { return false; }
            var cmp = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
            lock (_trusted)
                foreach (var root in _trusted)
                    if (full.Length > root.Length + 1 && full.StartsWith(root, cmp) && full[root.Length] == Path.DirectorySeparatorChar) return true;
            return false;
        }

        // ---- life ----
        protected override void OnEnabled() => HostBridge.Register(ObjectName, this);
        protected override void OnDisabled() => HostBridge.Unregister(ObjectName, this);
        protected override void OnAppPause(bool paused) => Bridge.OnApplicationPause(paused);

        // ---- calls to the host ----
        public void TrySaveToCameraRoll(string albumName, ArraySegment<byte> pngData) => Bridge.SaveImageToCameraRoll(pngData, albumName);
        public void TryLoadFromCameraRoll() => Bridge.OpenPhotoLibrary();
        public void GoToSettings() => Bridge.GoToSettings();
        public AccessState CameraRollSaveAccess => AccessState.Authorized;
        public void RequestCameraRollSaveAccess() => OnCameraRollSaveAccessResponse?.Invoke(AccessState.Authorized);

        // ---- answers from the host ----
        public void OnHostCall(string method, string argument)
        {
            switch (method)
            {
                case SaveCallbackName: DidSaveImageToCameraRollCallback(argument); break;
                case LoadCallbackName: DidLoadImageFromCameraRollCallback(argument); break;
                case AccessCallbackName: DidRequestCameraRollSaveAccessCallback(argument); break;
                case PrepareCallbackName: AndroidDidPrepareImageForScalingCallback(argument); break;
                default: Log.Warning($"Album: unknown host answer '{method}'; ignored."); break;
            }
        }

        public void DidSaveImageToCameraRollCallback(string saveResponseString)
        {
            if (!TryRead(saveResponseString, out string status, out _) || !Enum.TryParse(status, false, out SaveState state) || !Enum.IsDefined(state))
            {
                Log.Warning($"Album: the save answer '{Short(saveResponseString)}' cannot be read; the save counts as failed.");
                state = SaveState.Failed;
            }
            OnSaveResponse?.Invoke(state);
        }

        public void DidLoadImageFromCameraRollCallback(string loadResponseString)
        {
            if (!TryRead(loadResponseString, out string status, out string payload) || !Enum.TryParse(status, false, out LoadState state) || !Enum.IsDefined(state))
            {
                Log.Warning($"Album: the load answer '{Short(loadResponseString)}' cannot be read; the load counts as failed.");
                OnLoadResponse?.Invoke(LoadState.Failed, "");
                return;
            }
            if (state == LoadState.Success && !IsTrustedPath(payload))
            {
                Log.Warning($"Album: the host named a picture outside the app's folders ('{Short(payload)}'); refused.");
                OnLoadResponse?.Invoke(LoadState.Failed, "");
                return;
            }
            OnLoadResponse?.Invoke(state, payload ?? "");
        }

        public void DidRequestCameraRollSaveAccessCallback(string accessResponseString)
        {
            if (!TryRead(accessResponseString, out string status, out _) || !Enum.TryParse(status, false, out AccessState state) || !Enum.IsDefined(state))
            {
                Log.Warning($"Album: the access answer '{Short(accessResponseString)}' cannot be read; taken as denied.");
                state = AccessState.Denied;
            }
            OnCameraRollSaveAccessResponse?.Invoke(state);
        }

        public void AndroidDidPrepareImageForScalingCallback(string prepareResponseString)
        {
            if (!TryRead(prepareResponseString, out _, out string path) || !IsTrustedPath(path))
            {
                Log.Warning($"Album: the picture to prepare ('{Short(prepareResponseString)}') is not in the app's folders; refused.");
                OnLoadResponse?.Invoke(LoadState.Failed, "");
                return;
            }
            Bridge.CopyAndScaleImage(path);
        }

        /// <summary>"status" and "payload" of a JSON object answer; false when the text is not such an object.</summary>
        public static bool TryRead(string json, out string status, out string payload)
        {
            status = null; payload = null;
            if (string.IsNullOrWhiteSpace(json)) return false;
            try
            {
                using var doc = JsonDocument.Parse(json);
                if (doc.RootElement.ValueKind != JsonValueKind.Object) return false;
                if (doc.RootElement.TryGetProperty("status", out var s) && s.ValueKind == JsonValueKind.String) status = s.GetString();
                if (doc.RootElement.TryGetProperty("payload", out var p) && p.ValueKind == JsonValueKind.String) payload = p.GetString();
                return status != null || payload != null;
            }
            catch (JsonException) { return false; }
        }

        private static string Short(string s) => s == null ? "" : s.Length <= 80 ? s : s.Substring(0, 80) + "…";
    }

    /// <summary>
    /// The album as the game sees it: one save, one load and one access request at a time. A second request while
    /// one runs is answered Busy at once (a dropped save is logged). A save whose answer does not come within
    /// <see cref="SaveTimeoutSeconds"/> counts as failed, so the next picture can be saved. Pictures handed over as
    /// pixels are encoded as PNG on a worker thread before they go to the host.
    /// </summary>
    public sealed class Controller : Behaviour
    {
        public const float SaveTimeoutSeconds = 15f;
        public const float LoadTimeoutSeconds = 120f;

        private sealed class Slot { public Controller instance; }
        private static readonly RuntimeLocal<Slot> _slot = new RuntimeLocal<Slot>(() => new Slot());

        /// <summary>This run's controller, if one was made.</summary>
        public static Controller s_Instance => _slot.Value.instance;

        private Native m_Native;
        private SaveCallback _onDidSaveToCameraRoll;
        private LoadCallback _onDidLoadFromCameraRoll;
        private AccessCallback _onCameraRollSaveAccess;
        private bool _isSaving, _isLoading, _isRequestingSaveAccess;
        private float _saveStarted, _loadStarted;
        private bool _saveSentToHost;

        // encoding off the main thread
        private Color32[] _encodePixels;
        private int _encodeWidth, _encodeHeight;
        private string _encodeAlbum;
        private Task<ArraySegment<byte>> _encodeTask;
        private Png.Writer _writer;
        private Func<ArraySegment<byte>> _encodeJob;
        private float _requestRealtime = -1f, _sentRealtime;

        public bool isSaving => _isSaving;
        public bool isLoading => _isLoading;
        public bool isRequestingSaveAccess => _isRequestingSaveAccess;
        /// <summary>A picture is being encoded and has not gone to the host yet.</summary>
        public bool isEncoding => _encodeTask != null;
        /// <summary>Saves dropped because one was running.</summary>
        public int droppedSaves { get; private set; }
        /// <summary>Saves that timed out waiting for the host.</summary>
        public int timedOutSaves { get; private set; }
        /// <summary>Size of the last PNG handed to the host.</summary>
        public int lastPngBytes { get; private set; }

        /// <summary>Made on first use: "VandraCamera" with the controller and its child "VandraCameraNative", kept across loads.</summary>
        public static Controller Instance
        {
            get
            {
                var s = _slot.Value;
                if (s.instance != null && s.instance.sceneObject != null && s.instance.sceneObject.IsAlive) return s.instance;
                var o = new SceneObject("VandraCamera");
                Runtime.KeepAcrossLoads(o);
                var c = o.AddComponent<Controller>();
                var n = SceneObject.Create("VandraCameraNative", o.transform);
                n.AddComponent<Native>();
                s.instance = c;
                return c;
            }
        }

        private Native NativeBridge
        {
            get
            {
                if (m_Native != null) return m_Native;
                m_Native = sceneObject.GetComponentInChildren<Native>();
                if (m_Native == null) m_Native = SceneObject.Create("VandraCameraNative", transform).AddComponent<Native>();
                m_Native.OnSaveResponse += OnSaveResponse;
                m_Native.OnLoadResponse += OnLoadResponse;
                m_Native.OnCameraRollSaveAccessResponse += OnAccessResponse;
                return m_Native;
            }
        }

        protected override void OnDestroyed()
        {
            var s = _slot.Value;
            if (ReferenceEquals(s.instance, this)) s.instance = null;
        }

        // ---- saving ----

        /// <summary>Saves PNG bytes into the album; Busy at once (and nothing stored) while a save runs.</summary>
        public void TrySaveToCameraRoll(string albumName, byte[] pngData, SaveCallback onDidSaveToCameraRoll)
        {
            if (!BeginSave(onDidSaveToCameraRoll)) return;
            SendSave(albumName, pngData == null ? default : new ArraySegment<byte>(pngData));
        }

        /// <summary>
        /// Saves pixels (bottom-left first, RGB): they are copied at once, encoded as PNG on a worker thread, and
        /// handed to the host on the main thread when done. Busy at once while a save runs.
        /// </summary>
        public void TrySavePixelsToCameraRoll(string albumName, Color32[] pixels, int width, int height, SaveCallback onDidSaveToCameraRoll)
        {
            if (pixels == null || width <= 0 || height <= 0 || pixels.Length < width * height)
            {
                Log.Warning("Album: a save without pixels; nothing saved.");
                onDidSaveToCameraRoll?.Invoke(SaveState.Failed);
                return;
            }
            if (!BeginSave(onDidSaveToCameraRoll)) return;
            _requestRealtime = Time.realtimeSinceStartup;
            int n = width * height;
            ReserveEncoding(width, height);
            Array.Copy(pixels, _encodePixels, n);
            _encodeWidth = width; _encodeHeight = height; _encodeAlbum = albumName;
            _encodeTask = Task.Run(_encodeJob);
        }

        /// <summary>Makes the encoder's buffers for pictures of this size now (at set-up), so a capture needs none.</summary>
        public void ReserveEncoding(int width, int height)
        {
            int n = Math.Max(0, width * height);
            if (_encodePixels == null || _encodePixels.Length != n) _encodePixels = new Color32[n];
            _writer ??= new Png.Writer(width, height);
            _encodeJob ??= EncodeJob;
        }

        // On a pool thread: the copied pixels into the writer's buffers (read on the main thread once the task is done).
        private ArraySegment<byte> EncodeJob() => _writer.Encode(_encodePixels, _encodeWidth, _encodeHeight, false);

        private bool BeginSave(SaveCallback callback)
        {
            _ = NativeBridge;
            if (_isSaving)
            {
                droppedSaves++;
                Log.Info("Album: a picture is still being saved; this one is dropped.");
                callback?.Invoke(SaveState.Busy);
                return false;
            }
            _onDidSaveToCameraRoll = callback;
            _isSaving = true;
            _saveSentToHost = false;
            _saveStarted = Time.unscaledTime;
            return true;
        }

        private void SendSave(string albumName, ArraySegment<byte> png)
        {
            _saveSentToHost = true;
            _saveStarted = Time.unscaledTime;
            lastPngBytes = png.Count;
            NativeBridge.TrySaveToCameraRoll(albumName, png);
        }

        /// <summary>Waits (blocking) until a running encode has finished; for tools and tests that need the bytes now.</summary>
        public bool WaitForEncoding(int milliseconds)
        {
            var t = _encodeTask;
            if (t == null) return true;
            try { return t.Wait(milliseconds); }
            catch (AggregateException) { return true; }
        }

        protected override void OnFrame()
        {
            var t = _encodeTask;
            if (t != null && t.IsCompleted)
            {
                _encodeTask = null;
                _sentRealtime = Time.realtimeSinceStartup;
                if (t.IsCompletedSuccessfully) SendSave(_encodeAlbum, t.Result);
                else
                {
                    Log.Warning($"Album: the picture could not be encoded ({t.Exception?.GetBaseException().Message}); nothing saved.");
                    FinishSave(SaveState.Failed);
                }
            }
            float now = Time.unscaledTime;
            if (_isSaving && _saveSentToHost && now - _saveStarted > SaveTimeoutSeconds)
            {
                timedOutSaves++;
                Log.Warning($"Album: no answer to the save within {SaveTimeoutSeconds:F0} s; it counts as failed.");
                FinishSave(SaveState.Failed);
            }
            if (_isLoading && now - _loadStarted > LoadTimeoutSeconds)
            {
                Log.Warning($"Album: no answer to the load within {LoadTimeoutSeconds:F0} s; it counts as failed.");
                FinishLoad(LoadState.Failed, null);
            }
        }

        private void OnSaveResponse(SaveState state)
        {
            if (!_isSaving) return;
            FinishSave(state);
        }

        private void FinishSave(SaveState state)
        {
            _isSaving = false;
            _saveSentToHost = false;
            var cb = _onDidSaveToCameraRoll;
            _onDidSaveToCameraRoll = null;
            if (state != SaveState.Success) Log.Info($"Album: the picture was not saved ({state}).");
            else if (_requestRealtime >= 0f)
                Log.Info($"Album: saved {(Time.realtimeSinceStartup - _requestRealtime) * 1000f:F0} ms after the request (encoded in {(_sentRealtime - _requestRealtime) * 1000f:F0} ms off the main thread, {lastPngBytes / 1024} KiB).");
            _requestRealtime = -1f;
            cb?.Invoke(state);
        }

        // ---- loading ----

        public void TryLoadFromCameraRoll(LoadCallback onDidLoadFromCameraRoll)
        {
            _ = NativeBridge;
            if (_isLoading) { onDidLoadFromCameraRoll?.Invoke(LoadState.Busy, null); return; }
            _onDidLoadFromCameraRoll = onDidLoadFromCameraRoll;
            _isLoading = true;
            _loadStarted = Time.unscaledTime;
            NativeBridge.TryLoadFromCameraRoll();
        }

        private void OnLoadResponse(LoadState state, string path)
        {
            if (!_isLoading) return;
            Texture2D texture = null;
            if (state == LoadState.Success)
            {
                texture = LoadTexture(path);
                if (texture == null) state = LoadState.Failed;
            }
            FinishLoad(state, texture);
        }

        private void FinishLoad(LoadState state, Texture2D texture)
        {
            _isLoading = false;
            var cb = _onDidLoadFromCameraRoll;
            _onDidLoadFromCameraRoll = null;
            cb?.Invoke(state, texture);
        }

        /// <summary>The picture at a trusted path as a texture; none when it is missing, outside the app's folders or unreadable.</summary>
        public static Texture2D LoadTexture(string path)
        {
            if (string.IsNullOrEmpty(path) || !Native.IsTrustedPath(path) || !File.Exists(path)) return null;
            byte[] bytes;
            try { bytes = File.ReadAllBytes(path); }
            catch (Exception e) when (e is IOException || e is UnauthorizedAccessException) { Log.Warning($"Album: '{path}' cannot be read: {e.Message}"); return null; }
            if (!Png.TryDecode(bytes, out var px, out int w, out int h, out string error))
            {
                Log.Warning($"Album: '{Path.GetFileName(path)}' is not a picture the game can read ({error}).");
                return null;
            }
            return new Texture2D(w, h, px) { name = Path.GetFileName(path) };
        }

        // ---- access ----

        public AccessState CameraRollSaveAccess => NativeBridge.CameraRollSaveAccess;

        public void RequestCameraRollSaveAccess(AccessCallback onCameraRollSaveAccess)
        {
            if (_isRequestingSaveAccess) { onCameraRollSaveAccess?.Invoke(AccessState.Authorized); return; }
            _onCameraRollSaveAccess = onCameraRollSaveAccess;
            _isRequestingSaveAccess = true;
            NativeBridge.RequestCameraRollSaveAccess();
        }

        private void OnAccessResponse(AccessState state)
        {
            if (!_isRequestingSaveAccess) return;
            _isRequestingSaveAccess = false;
            var cb = _onCameraRollSaveAccess;
            _onCameraRollSaveAccess = null;
            cb?.Invoke(state);
        }

        public void GoToSystemSettings() => NativeBridge.GoToSettings();
    }
}
