namespace BuildSite.Game.State;

/// <summary>A coin display's handler: it re-reads the coin total and shows it.</summary>
public delegate void OnEconomyUpdated();
