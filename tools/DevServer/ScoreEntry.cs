namespace Tarn.DevServer;

/// <summary>One name's best score, when it was reached, and its place in the order scores arrived in.</summary>
public sealed record ScoreEntry(string Name, int Score, DateTimeOffset Time, long Order);
