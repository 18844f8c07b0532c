/// <summary>
/// Passes whenever the runner finds and runs it, as its body is empty.
/// </summary>
public class T { [Xunit.Fact] public void A(){} }
