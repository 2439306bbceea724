namespace Vellumark { internal static class AssemblyMarker { } }
