using System.Diagnostics.CodeAnalysis;

// Main is the one place outside the console log sink that talks to the console: usage errors before the log exists,
// Ctrl+C, and the writers it hands to the runner.
[assembly: SuppressMessage("ApiDesign", "RS0030", Scope = "member", Target = "~M:Kerbly.Program.Main(System.String[])~System.Int32",
    Justification = "Main owns the console.")]
