/*
 * Turns the command line into a ServerOptions, starts the server with it and waits until shutdown.
 * Main walks the arguments from left to right, so a repeated single-value option keeps its last
 * value, while gift codes and test cards add up. Exit code 0 means help or a normal stop and 2 an
 * unknown option; a missing or malformed value throws instead, before anything has started.
 */
using System.Globalization;
using Quorvin.Server.Hosting;

namespace Quorvin.Server;

public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        var options = new ServerOptions { DataDir = "data" };
        for (var i = 0; i < args.Length; i++)
        {
            // Moves the loop's own i, so the value it returns is not read again as an option. With
            // nothing left, i stays put and the message names the option itself.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException("missing value after " + args[i]);
            switch (args[i])
            {
                case "--data-dir": options.DataDir = Next(); break;
                case "--memory": options.DataDir = null; break;
                case "--postgres": options.PostgresConnectionString = Next(); break;
                case "--port": options.Port = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--api-port": options.ApiPort = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--public": options.ListenOnAllInterfaces = true; break;
                case "--time-scale": options.TimeScale = double.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--version": options.CurrentVersion = Next(); break;
                case "--no-bots": options.BotDelay = null; break;
                case "--gift-code":
                    var code = Bank.GiftCodeSpec.Parse(Next()) ?? throw new ArgumentException("--gift-code takes CODE:AMOUNT:USES");
                    options.Bank.GiftCodes.Add(code);
                    break;
                case "--test-card":
                    options.Bank.TestCards.Add(ParseCard(Next()));
                    break;
                case "--help":
                    Console.WriteLine("quorvin-server [--data-dir DIR | --memory | --postgres \"CONNECTION STRING\"] [--port 5555] [--api-port 5556] [--public]");
                    Console.WriteLine("               [--time-scale 1] [--version TEXT] [--no-bots]");
                    Console.WriteLine("               [--gift-code CODE:AMOUNT:USES]... [--test-card TYPE:PIN:SERIAL:VALUE]...");
                    // Returns at once: options after it are not looked at and no server starts.
                    return 0;
                default:
                    Console.Error.WriteLine("Unknown option " + args[i]);
                    return 2;
            }
        }
        await using var server = await QuorvinServer.StartAsync(options);
        if (options.PostgresConnectionString is { } pg)
            Console.WriteLine("Quorvin server: data in PostgreSQL " + Storage.PostgresGameStorage.Describe(pg));
        // The addresses are read from the running server, so this can only come after StartAsync.
        Console.WriteLine($"Quorvin server: session {server.WebSocketUrl}, accounts {server.AccountUrl}, API {server.ApiUrl}");
        await server.WaitForShutdownAsync();
        return 0;
    }

    /// <summary>
    /// Needs exactly four parts, so a colon inside a field is refused: "A:1:2:500" gives value 500,
    /// "A:1:2:3:500" throws. NumberStyles.None takes digits only, which rules out signs and spaces.
    /// </summary>
    private static Bank.TestCard ParseCard(string text)
    {
        var p = text.Split(':');
        if (p.Length != 4 || !int.TryParse(p[3], NumberStyles.None, CultureInfo.InvariantCulture, out var value))
            throw new ArgumentException("--test-card takes TYPE:PIN:SERIAL:VALUE");
        return new Bank.TestCard(p[0], p[1], p[2], value);
    }
}
