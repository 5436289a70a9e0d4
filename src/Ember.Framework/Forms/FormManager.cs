using Ember.Engine.Scene;
using Ember.Engine.Templates;
using Ember.Framework.Components;
using Ember.Framework.Events;
using Ember.Framework.Logging;
using Ember.Framework.Pooling;
using Ember.Framework.Resources;

namespace Ember.Framework.Forms;

/// <summary>
/// The user-interface form manager. Forms open by template asset name into a named group: the template
/// loads through the resource manager, its objects are created under the group's object, and its
/// <see cref="FormLogic"/> is initialised and opened. Outcomes: <see cref="FormOpened"/> or
/// <see cref="FormOpenFailed"/> on the event bus (a failure is also logged). Main thread only.
/// </summary>
public sealed class FormManager : FrameworkComponent
{
    /// <summary>Groups made when the manager is created, lowest depth first.</summary>
    public string[] GroupNames = { "Default", "Top" };

    static int _lastSerialId;

    readonly List<FormGroup> _groups = new();
    readonly Dictionary<int, FormLogic> _open = new();
    readonly Dictionary<int, Loading> _loading = new();
    readonly List<Loading> _pending = new(); // in open-call order: a group's forms open in the order they were asked for

    /// <summary>The resource manager used; the registered one unless set.</summary>
    public ResourceComponent Resources { get; set; }

    /// <summary>The clock that times form loads (the duration an opened-form event reports).</summary>
    public TimeProvider TimeProvider { get; set; } = TimeProvider.System;

    /// <summary>Groups, lowest depth first.</summary>
    public IReadOnlyList<FormGroup> Groups => _groups;

    public int OpenCount => _open.Count;

    protected override void OnCreate()
    {
        base.OnCreate();
        for (int i = 0; i < (GroupNames?.Length ?? 0); i++) AddGroup(GroupNames[i], i);
    }

    /// <summary>Adds a group with its own object under the manager; false when the name is taken.</summary>
    public bool AddGroup(string name, int depth)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (HasGroup(name)) return false;
        var root = new SceneObject(name, SceneObject.World);
        root.SetParent(SceneObject);
        var group = new FormGroup(name, depth, root);
        int at = _groups.FindIndex(g => g.Depth > depth);
        if (at < 0) _groups.Add(group); else _groups.Insert(at, group);
        return true;
    }

    public bool HasGroup(string name) => GetGroup(name) != null;

    public FormGroup GetGroup(string name) => _groups.Find(g => g.Name == name);

    /// <summary>
    /// Opens the form template <paramref name="assetName"/> into <paramref name="groupName"/> and returns
    /// the form's serial id at once; the form opens in a later frame. An unknown group is a fault of the caller.
    /// </summary>
    public int OpenForm(string assetName, string groupName, object userData = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(assetName);
        var group = GetGroup(groupName) ?? throw new ArgumentException($"form group '{groupName}' does not exist", nameof(groupName));
        int serialId = Interlocked.Increment(ref _lastSerialId);
        var loading = new Loading(serialId, assetName, group, userData, TimeProvider.GetTimestamp());
        var resources = Resources ?? FrameworkRegistry.Get<ResourceComponent>();
        if (resources == null)
        {
            Failed(loading, "there is no resource manager to load it");
            return serialId;
        }
        _loading[serialId] = loading;
        _pending.Add(loading);
        resources.LoadAsset(assetName, typeof(Template), new LoadAssetCallbacks(OnAssetLoaded, OnAssetFailed), loading);
        return serialId;
    }

    public bool IsLoadingForm(int serialId) => _loading.ContainsKey(serialId);

    public bool HasForm(int serialId) => _open.ContainsKey(serialId);

    public FormLogic GetForm(int serialId) => _open.GetValueOrDefault(serialId);

    /// <summary>Open forms of this asset, in opening order.</summary>
    public List<FormLogic> GetForms(string assetName) =>
        _open.Values.Where(f => f.AssetName == assetName).OrderBy(f => f.SerialId).ToList();

    /// <summary>Closes an open form, or cancels one still loading. False when the id is neither.</summary>
    public bool CloseForm(int serialId, object userData = null)
    {
        if (_loading.Remove(serialId, out var loading))
        {
            _pending.Remove(loading);
            OpenReady();
            return true;
        }
        if (!_open.TryGetValue(serialId, out var form)) return false;
        CloseForm(form, userData);
        return true;
    }

    /// <summary>Closes an open form: <see cref="FormLogic.OnClose"/>, then its objects go at the end of the frame.</summary>
    public void CloseForm(FormLogic form, object userData = null)
    {
        ArgumentNullException.ThrowIfNull(form);
        if (form.Manager != this || !_open.Remove(form.SerialId)) throw new InvalidOperationException($"form {form.SerialId} ('{form.AssetName}') is not open in this manager");
        form.Group.Remove(form);
        try { form.CloseNow(false, userData); }
        finally { form.SceneObject?.Destroy(); }
    }

    public void CloseAllForms(object userData = null)
    {
        _loading.Clear();
        _pending.Clear();
        foreach (var form in _open.Values.OrderByDescending(f => f.SerialId).ToArray()) CloseForm(form, userData);
    }

    internal void FormDestroyed(FormLogic form)
    {
        if (!_open.Remove(form.SerialId)) return;
        form.Group.Remove(form);
        form.CloseNow(IsDestroyed, null);
    }

    void OnAssetLoaded(string assetName, object asset, float duration, object userData)
    {
        var loading = (Loading)userData;
        if (!_loading.ContainsKey(loading.SerialId) || IsDestroyed) return; // closed while loading
        loading.Template = (Template)asset;
        OpenReady();
    }

    // Loads finish in any order; a loaded form waits for the forms asked for before it in its group.
    void OpenReady()
    {
        var blocked = new HashSet<FormGroup>();
        for (int i = 0; i < _pending.Count;)
        {
            var loading = _pending[i];
            if (blocked.Contains(loading.Group) || loading.Template == null)
            {
                blocked.Add(loading.Group);
                i++;
                continue;
            }
            _pending.RemoveAt(i);
            _loading.Remove(loading.SerialId);
            Open(loading);
        }
    }

    void Open(Loading loading)
    {
        FormLogic form;
        try
        {
            var root = loading.Template.Instantiate(loading.Group.Root);
            form = root.GetComponent<FormLogic>() ?? root.AddComponent<FormLogic>();
            form.Initialize(this, loading.Group, loading.SerialId, loading.AssetName);
        }
        catch (Exception e) when (e is TemplateException or InvalidOperationException or ArgumentException)
        {
            Failed(loading, "its template can not be instantiated: " + e.Message);
            return;
        }
        _open[loading.SerialId] = form;
        loading.Group.Add(form);
        form.Open(loading.UserData);
        var bus = FrameworkRegistry.Get<EventComponent>();
        bus?.Fire(this, RecordPool.Acquire<FormOpened>().Fill(loading.SerialId, form,
            (float)TimeProvider.GetElapsedTime(loading.Started).TotalSeconds, loading.UserData));
    }

    void OnAssetFailed(string assetName, AssetLoadStatus status, string errorMessage, object userData)
    {
        var loading = (Loading)userData;
        if (!_loading.Remove(loading.SerialId)) return;
        _pending.Remove(loading);
        Failed(loading, $"{status}: {errorMessage}");
        OpenReady();
    }

    void Failed(Loading loading, string reason)
    {
        string message = $"Open form '{loading.AssetName}' in group '{loading.Group.Name}' failed: {reason}";
        FrameworkLog.Error("{0}", message);
        var bus = FrameworkRegistry.Get<EventComponent>();
        bus?.Fire(this, RecordPool.Acquire<FormOpenFailed>().Fill(loading.SerialId, loading.AssetName, loading.Group.Name, message, loading.UserData));
    }

    protected override void OnDestroyed()
    {
        _loading.Clear();
        _pending.Clear();
        foreach (var form in _open.Values.OrderByDescending(f => f.SerialId).ToArray())
        {
            form.Group.Remove(form);
            try { form.CloseNow(true, null); }
            catch (Exception e) { FrameworkLog.Error("Form '{0}' failed to close: {1}", form.AssetName, e.Message); }
        }
        _open.Clear();
        base.OnDestroyed();
    }

    sealed record Loading(int SerialId, string AssetName, FormGroup Group, object UserData, long Started)
    {
        public Template Template;
    }
}
