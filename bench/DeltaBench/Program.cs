using DeltaBench;

// The changed-bytes benchmark's helpers (bench/delta.sh):
//   proxy TARGET_PORT DELAY_MS RATE_BITS PORT_FILE COUNT_FILE   a TCP proxy on 127.0.0.1 that delays each direction,
//                                                               limits its rate and counts the bytes sent down
//   plain CONTENT_KEY FILE...                                   the plain contents of served files, back to back, on stdout
return args.Length > 0 && args[0] == "proxy" && args.Length == 6
    ? await DelayProxy.RunAsync(int.Parse(args[1]), int.Parse(args[2]), long.Parse(args[3]), args[4], args[5])
    : args.Length > 2 && args[0] == "plain"
        ? PlainContents.Write(args[1], args[2..])
        : Usage();

static int Usage()
{
    Console.Error.WriteLine("usage: DeltaBench proxy TARGET_PORT DELAY_MS RATE_BITS PORT_FILE COUNT_FILE | plain CONTENT_KEY FILE...");
    return 2;
}
