/*
 * Hands the command line and console streams to RunAsync, whose result becomes the exit code.
 */
using Quillmere.LocalServices;

return await ServiceProgram.RunAsync(args, Console.Out, Console.Error);
