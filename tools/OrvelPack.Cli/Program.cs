// Passes the process arguments to Cli.Run and exits with its result.
return OrvelPack.Cli.Run(args);
