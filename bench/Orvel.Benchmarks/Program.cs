// Entry point; filled in by its project's work.
return 0;
