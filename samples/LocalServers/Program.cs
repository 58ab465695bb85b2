/*
 * Parses the arguments, refuses an address already served, then holds the stack open until told to
 * stop; exit codes are 2 for bad usage, 1 for a served address, 0 after a stop.
 */
using System.Net;
using System.Net.Sockets;

namespace LocalServers;

/// <summary>Runs the local stack until Enter or Ctrl+C: what the App starts in-process, as a program of its own.</summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        var address = IPAddress.Loopback;
        string? content = null;
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--address" && i + 1 < args.Length && IPAddress.TryParse(args[++i], out var a) && IPAddress.IsLoopback(a) && a.AddressFamily == AddressFamily.InterNetwork) address = a;
            else if (args[i] == "--content" && i + 1 < args.Length) content = args[++i];
            else
            {
                Console.Error.WriteLine("usage: LocalServers [--address IPV4-LOOPBACK-ADDRESS] [--content FOLDER]");
                return 2;
            }
        }
        if (LocalStack.IsServed(address))
        {
            Console.Error.WriteLine($"{address}:{LocalStack.FilePort} is served already");
            return 1;
        }
        await using var stack = await LocalStack.StartAsync(address, content);
        Console.WriteLine("local servers: " + stack);
        using var stop = new CancellationTokenSource();
        // Cancelling the event keeps the process alive, so Main can return and dispose the stack.
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Cancel(); };
        try
        {
            // A blocked ReadLine ignores the token; WaitAsync abandons it on Ctrl+C.
            await Task.Run(Console.ReadLine, stop.Token).WaitAsync(stop.Token);
        }
        catch (OperationCanceledException)
        {
        }
        return 0;
    }
}
