// Grey-scale UI: the backend draws with luminance of the tinted colour.
grey
