/// <summary>
/// Gives the runner one test that passes once the project builds.
/// </summary>
public class PlaceholderTests { [Fact] public void Builds() { } }
