/*
 * Runs the server host; its awaited result becomes the process exit code.
 */
using Vantix.LeaderboardServer.Hosting;

return await LeaderboardServerHost.RunAsync(args);
