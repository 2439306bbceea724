// The per-frame script driver as an engine component: it owns a LuaBeatDriver and feeds it the frame's
// times from its Update, LateUpdate and FixedUpdate. Given a machine whose event tables are missing it
// reports that and destroys itself. Detach stops it for good (the component stays on its object).
namespace Engine
{
    public class LuaLooper : GameBehaviour
    {
        LuaBeatDriver _driver;

        /// <summary>The machine this driver raises events in; setting it starts the driver.</summary>
        public LuaState luaState
        {
            get => _driver?.State;
            set
            {
                _driver?.Detach();
                _driver = null;
                if (value == null) return;
                var d = new LuaBeatDriver(value);
                if (!d.IsAttached)
                {
                    Destroy(this);
                    return;
                }
                _driver = d;
            }
        }

        /// <summary>True while events are being raised.</summary>
        public bool IsAttached => _driver != null && _driver.IsAttached;

        protected override void Update() => _driver?.Update(Time.deltaTime, Time.unscaledDeltaTime);

        protected override void LateUpdate() => _driver?.LateUpdate();

        protected override void FixedUpdate() => _driver?.FixedUpdate(Time.fixedDeltaTime);

        /// <summary>Releases the three script events and the machine; no further events are raised.</summary>
        public void Detach()
        {
            _driver?.Detach();
            _driver = null;
        }

        protected override void OnDestroy() => Detach();
    }
}
