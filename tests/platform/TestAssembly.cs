// The engine keeps its scene graph and clocks in statics, so test classes run one after another; each test
// class that touches the engine calls FrameLoop.Reset() in its constructor.
using Xunit;

[assembly: CollectionBehavior(DisableTestParallelization = true)]
