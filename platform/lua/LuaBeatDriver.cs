// Raises the per-frame script events. Each frame: Update (delta, unscaled delta) -> UpdateBeat, then the
// waiting script coroutines; LateUpdate -> LateUpdateBeat; each fixed step FixedUpdate (fixed delta) ->
// FixedUpdateBeat. The three global tables must exist when the driver starts; if one is missing it reports
// the table and removes itself (IsAttached false, no events). A script error is logged with its traceback
// and the frame goes on. Detach releases the tables; the engine component that owns the driver calls these
// from its own Update/LateUpdate/FixedUpdate.
using System;

namespace Engine
{
    public sealed class LuaBeatDriver : IDisposable
    {
        public static readonly string[] EventNames = { "UpdateBeat", "LateUpdateBeat", "FixedUpdateBeat" };

        LuaState _state;
        LuaTable _update, _late, _fixed;

        public bool IsAttached => _state != null && !_state.IsClosed;

        public LuaState State => _state;

        public LuaBeatDriver(LuaState state)
        {
            if (state == null) throw new ArgumentNullException(nameof(state));
            var tables = new LuaTable[3];
            for (int i = 0; i < 3; i++)
            {
                tables[i] = state.GetTable(EventNames[i]);
                if (tables[i] == null)
                {
                    LuaLog.Error($"LuaBeatDriver: global table {EventNames[i]} is missing; the per-frame driver removes itself");
                    foreach (var t in tables) t?.Dispose();
                    return;
                }
            }
            _state = state;
            (_update, _late, _fixed) = (tables[0], tables[1], tables[2]);
        }

        public void Update(float delta, float unscaledDelta)
        {
            if (!Ready()) return;
            try { _state.RaiseUpdate(_update, delta, unscaledDelta); }
            catch (LuaException) { /* logged by the machine */ }
        }

        public void LateUpdate()
        {
            if (!Ready()) return;
            try { _state.RaiseEvent(_late, false, 0); }
            catch (LuaException) { }
        }

        public void FixedUpdate(float fixedDelta)
        {
            if (!Ready()) return;
            try { _state.RaiseEvent(_fixed, true, fixedDelta); }
            catch (LuaException) { }
        }

        bool Ready()
        {
            if (_state == null) return false;
            if (_state.IsClosed) { Detach(); return false; }
            return true;
        }

        /// <summary>Releases the event tables and the machine; no further events are raised.</summary>
        public void Detach()
        {
            if (_state != null && !_state.IsClosed)
            {
                _update?.Dispose(); _late?.Dispose(); _fixed?.Dispose();
            }
            _update = _late = _fixed = null;
            _state = null;
        }

        public void Dispose() => Detach();
    }
}
