/*
 * Hands arguments, environment lookup and console writers to ServerProgram, returning its exit
 * code.
 */
using CashoutServer;

return await ServerProgram.RunAsync(args, Environment.GetEnvironmentVariable, Console.Out, Console.Error);
