/*
 * Passes whenever the test runner can discover and run this assembly.
 */
namespace Zabu.Tests;
public class SmokeTest { [Xunit.Fact] public void Runs() => Xunit.Assert.True(1 + 1 == 2); }
