namespace Quorvin; internal static class AssemblyMarkerShared { }
