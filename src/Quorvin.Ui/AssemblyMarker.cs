namespace Quorvin.Ui; internal static class AssemblyMarkerUi { }
