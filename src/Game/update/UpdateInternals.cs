using System.Runtime.CompilerServices;

// The update's progress observer and storage helpers are watched by the integration tests.
[assembly: InternalsVisibleTo("Integration.Tests")]
