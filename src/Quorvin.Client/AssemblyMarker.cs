namespace Quorvin; internal static class AssemblyMarkerClient { }
