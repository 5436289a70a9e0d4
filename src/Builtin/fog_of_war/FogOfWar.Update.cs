using Ember.Engine.Backend;
using Ember.Engine.Graphics;
using Ember.Engine.Logging;
using Ember.Engine.Runtime;

namespace FoW;

public partial class FogOfWar
{
    long _budgetStart;
    readonly FogOfWarDrawBands _drawBands = new();
    bool _budgetRunning;

    /// <summary>Clock of the per-frame unit budget (high resolution, in ticks); tests put a fake one here.</summary>
    public TimeProvider TimeSource { get; set; } = TimeProvider.System;

    /// <summary>True while a cycle is under way (units left to process).</summary>
    internal bool cycleInProgress => _currentUnitProcessing < FogOfWarUnit.registeredUnits.Count;

    protected override void OnFrame() => UpdateFrame(Clock.Delta);

    /// <summary>One frame of the update cycle with <paramref name="deltaSeconds"/> of game time.</summary>
    internal void UpdateFrame(float deltaSeconds)
    {
        if (!updateAutomatically && !_isPerformingManualUpdate) return;
        if (multithreaded)
        {
            // Runs kept by single-threaded frames land before any worker writes the buffer.
            _drawer?.SettleKeptRuns();
            _threadPool ??= new FogOfWarThreadPool();
            threads = Math.Clamp(threads, 2, 8);
            _threadPool.maxThreads = threads;
            _threadPool.Clean();
        }
        else if (_threadPool != null)
        {
            // Work handed out before the switch still belongs to this cycle: finish it here rather than lose it.
            _threadPool.StopAllThreads();
            _threadPool.RunQueuedOnCaller();
            _threadPool = null;
        }

        StartBudget();
        ProcessUnits(true);
        _timeSinceLastUpdate += deltaSeconds;
        CompileFinalTexture(ref _timeSinceLastUpdate, true);
        _budgetRunning = false;
    }

    void StartBudget()
    {
        _budgetStart = TimeSource.GetTimestamp();
        _budgetRunning = true;
    }

    double BudgetMilliseconds() => (TimeSource.GetTimestamp() - _budgetStart) * 1000.0 / TimeSource.TimestampFrequency;

    /// <summary>Builds and draws the units of this team from where the last frame stopped; with the budget on, stops once it is spent.</summary>
    void ProcessUnits(bool checkBudget)
    {
        var units = FogOfWarUnit.registeredUnits;
        if (!updateUnits && _currentUnitProcessing >= units.Count) return;
        FogOfWarUnit.RemoveDestroyedUnits();

        bool mt = multithreaded;
        while (_currentUnitProcessing < units.Count)
        {
            var u = units[_currentUnitProcessing];
            if (u.IsActiveAndEnabled && u.team == team)
            {
                var shape = u.GetShape(this, physics, plane);
                if (mt) _drawBands.Add(_threadPool, _drawer, shape);
                else _drawer.Draw(shape, false);
                // Checked only after a unit of this team, so each frame makes progress.
                if (checkBudget && _budgetRunning && BudgetMilliseconds() >= maxMillisecondsPerFrame)
                {
                    _currentUnitProcessing++;
                    if (mt) _drawBands.Flush(_threadPool);
                    return;
                }
            }
            _currentUnitProcessing++;
        }
        if (mt) _drawBands.Flush(_threadPool);
    }

    /// <summary>Completes the cycle once every unit is processed (and, with workers, drawn): copy out, fade, upload.</summary>
    void CompileFinalTexture(ref float timesincelastupdate, bool checkstopwatch)
    {
        if (_currentUnitProcessing < FogOfWarUnit.registeredUnits.Count) return;
        if (checkstopwatch && multithreaded && _threadPool != null && !_threadPool.hasAllFinished) return;

        onRenderFogTexture?.Invoke();

        if (fadeDuration > 0.0001f) _fadeAmount += timesincelastupdate / fadeDuration;
        if (_fadeAmount > 1f) _fadeAmount = 1f;
        int amount = (int)(_fadeAmount * 255f);
        // The drawer's buffer becomes the current values (the two arrays exchange roles), the totals fade
        // and the next buffer is reset in one pass: the same values as copy, fade and clear in turn. With
        // workers each band's worker does its own rows, the ones it draws into next cycle.
        if (multithreaded && _threadPool != null && _threadPool.hasAllFinished)
            _drawBands.EndCycle(_threadPool, _drawer, ref _fogValuesCurrent, _fogValuesTotal, partialFogAmount, amount, updateUnits);
        else
        {
            // Workers switched off mid-cycle have drawn everything handed to them (see UpdateFrame).
            _drawBands.Forget();
            _drawer.CompleteCycle(ref _fogValuesCurrent, _fogValuesTotal, partialFogAmount, amount, updateUnits);
        }
        _fadeAmount -= amount / 255f;

        UploadFogTexture();
        if (updateUnits) _currentUnitProcessing = 0;
        timesincelastupdate = 0f;
        _isPerformingManualUpdate = false;
    }

    /// <summary>The total values as the fog texture, then blurred (when asked) into the texture that is rendered.</summary>
    void UploadFogTexture()
    {
        var filter = pointFiltering ? FilterMode.Point : FilterMode.Bilinear;
        // The values' own layout: a new mapResolution reaches them only through Reinitialize.
        var res = valuesResolution;
        if (fogTexture == null)
        {
            fogTexture = new Texture2D(res.x, res.y, TextureFormat.Alpha8) { Name = "FogTexture" };
            fogTexture.Wrap = TextureWrap.Clamp;
            fogTexture.Filter = filter;
        }
        else if (fogTexture.Width == res.x && fogTexture.Height == res.y) fogTexture.Filter = filter;
        else fogTexture.Resize(res.x, res.y, TextureFormat.Alpha8);

        fogTexture.LoadRawBytes(_fogValuesTotal);
        if (GraphicsDevice.Current == null) { _finalFogTexture = fogTexture; return; }
        fogTexture.Upload();
        _finalFogTexture = _blur.Apply(fogTexture, res, blurAmount, blurIterations, blurType);
    }

    /// <summary>Requests one cycle, crediting a second to the fade.</summary>
    public void ManualUpdate() => ManualUpdate(1f);

    /// <summary>Requests one cycle, crediting <paramref name="timesincelastupdate"/> seconds to the fade.</summary>
    public void ManualUpdate(float timesincelastupdate)
    {
        if (EngineLoop.Current == null)
        {
            Log.Warning("Cannot do manual update when not playing!");
            return;
        }
        if (updateAutomatically && updateUnits)
        {
            Log.Warning("Cannot do manual update when both updateAutomatically and updateMode are true!");
            return;
        }
        if (_isPerformingManualUpdate) return;
        _currentUnitProcessing = 0;
        _isPerformingManualUpdate = true;
        if (!updateUnits) _drawer.Clear(255);
        if (multithreaded) return;
        ProcessUnits(false);
        float t = timesincelastupdate;
        CompileFinalTexture(ref t, false);
    }
}
