namespace BuildSite.Bench;

public interface IBenchmark { string Name { get; } void Run(string[] args); }
