/*
 * Passes the arguments, environment lookup and console writers to LogServerProgram.RunAsync, whose
 * result becomes the exit code.
 */
using LogServer;

return await LogServerProgram.RunAsync(args, Environment.GetEnvironmentVariable, Console.Out, Console.Error);
