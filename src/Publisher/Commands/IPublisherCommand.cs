using System.CommandLine;

namespace Publisher.Commands;

/// <summary>One command of the Publisher's command line.</summary>
public interface IPublisherCommand
{
    Command Create(PublisherConsole console);
}
