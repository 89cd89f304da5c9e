namespace Quorvin;

/// <summary>Preferences held in memory only: tests and runs without a data folder.</summary>
public sealed class MemoryPreferences : DictionaryPreferences;
